/*
 * Follows pointer input from hand-made frames through an events provider into InputService and out
 * to its listeners. A test steps a bare Runtime with an InputFrame, the provider's tick turns that
 * frame into events, and listeners write them down as short strings to compare. The touch provider
 * is ticked by hand, while the mouse provider is ticked by the container. Listeners have to be
 * added before the frames are stepped, since they record events as they happen.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Services.Input;
using Services.Input.Data;
using Services.Input.EventsProviders;

namespace Game.Tests.Services.Input;

public class InputServiceTests
{
    // Each frame lists its touches as "finger:phase@x"; the reports come back as "kind finger x delta".
    [Theory]
    [InlineData(new[] { "0:Began@10,1:Began@20" }, "down 0 10 0|down 1 20 0")]
    [InlineData(new[] { "0:Began@10", "0:Moved@14", "0:Stationary@14", "0:Ended@15" }, "down 0 10 0|move 0 14 4|move 0 14 0|up 0 15 0")]
    [InlineData(new[] { "3:Began@5", "3:Canceled@6" }, "down 3 5 0|up 3 6 0")]
    [InlineData(new[] { "", "" }, "")]
    public void Touches_become_down_move_and_up_reports_for_every_listener(string[] frames, string expected)
    {
        var runtime = new Runtime();
        var provider = new TouchInputEventsProvider(runtime);
        var service = new InputService(provider);
        var reports = new List<string>();
        service.AddPointerDownListener(p => reports.Add($"down {p.Id} {p.Position.X} {p.Delta.X}"));
        service.AddPointerMoveListener(p => reports.Add($"move {p.Id} {p.Position.X} {p.Delta.X}"));
        service.AddPointerUpListener(p => reports.Add($"up {p.Id} {p.Position.X} {p.Delta.X}"));

        foreach (var frame in frames)
        {
            // Step makes the frame current and Tick then reads it; swapped, each tick would see
            // the frame before.
            runtime.Step(1f / 60f, Frame(frame));
            provider.Tick();
        }

        // A move carries the change since the last report: 14 after 10 gives 4, and staying at 14
        // gives 0. An up at 15 still reports 0, and a cancelled touch also ends as an up.
        Assert.Equal(expected, string.Join("|", reports));
    }

    [Fact]
    public void A_listener_added_twice_hears_twice_and_once_after_one_removal()
    {
        var runtime = new Runtime();
        var provider = new TouchInputEventsProvider(runtime);
        var service = new InputService(provider);
        var calls = 0;
        // Kept in a variable because removal has to be given the same delegate that was added.
        Action<InputPointer> listener = _ => calls++;
        service.AddPointerDownListener(listener);
        service.AddPointerDownListener(listener);

        service.HandlePointerDownEvent(new InputPointer(Vector3.Zero, Vector3.Zero, 0));
        service.RemovePointerDownListener(listener);
        service.HandlePointerDownEvent(new InputPointer(Vector3.Zero, Vector3.Zero, 0));

        // Two calls from the first event, plus one after a single registration was removed.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void The_mouse_provider_reports_a_held_button_as_pointer_zero_and_the_container_ticks_it_every_frame()
    {
        var runtime = new Runtime();
        var builder = new DiContainerBuilder();
        builder.BindInstance(runtime);
        builder.BindInterfacesAndSelfTo<MouseInputEventsProvider>();
        using var container = builder.Build();
        container.Initialize();
        // Registered as a runtime system, the ticker runs with each runtime.Step, so this test
        // never calls Tick.
        runtime.GetSystem(_ => new ContainerTicker(container));
        var service = new InputService(container.Resolve<MouseInputEventsProvider>());
        var reports = new List<string>();
        service.AddPointerDownListener(p => reports.Add($"down {p.Position.X}"));
        service.AddPointerMoveListener(p => reports.Add($"move {p.Position.X} {p.Delta.X}"));
        service.AddPointerUpListener(p => reports.Add($"up {p.Position.X}"));

        runtime.Step(1f / 60f, new InputFrame { PointerDown = true, PointerHeld = true, PointerPosition = new Vector2(5, 0) });
        runtime.Step(1f / 60f, new InputFrame { PointerHeld = true, PointerPosition = new Vector2(9, 0) });
        runtime.Step(1f / 60f, new InputFrame { PointerUp = true, PointerPosition = new Vector2(9, 0) });
        runtime.Step(1f / 60f, new InputFrame());

        // The first frame is both down and held, so it gives a down and a move of 0. The second
        // moves 9 - 5 = 4, the third only releases, and the idle fourth adds nothing.
        Assert.Equal(["down 5", "move 5 0", "move 9 4", "up 9"], reports);
    }

    private static InputFrame Frame(string touches)
    {
        var frame = new InputFrame();
        foreach (var touch in touches.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "3:Canceled@6" becomes finger 3, phase Canceled, x 6 and y 0. An empty string never
            // gets here, so its frame has no touches.
            var finger = int.Parse(touch[..touch.IndexOf(':')]);
            var phase = Enum.Parse<TouchPhase>(touch[(touch.IndexOf(':') + 1)..touch.IndexOf('@')]);
            var x = float.Parse(touch[(touch.IndexOf('@') + 1)..]);
            frame.Touches.Add(new Touch(finger, new Vector2(x, 0f), phase));
        }

        return frame;
    }
}
