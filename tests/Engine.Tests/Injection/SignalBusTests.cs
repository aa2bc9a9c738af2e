/*
 * Checks the signal bus that a DI container builds: which calls demand a declared signal, in what
 * order subscribers run, and how the bus copes when one throws or changes subscriptions mid-fire.
 * Tests get a fresh bus from NewBus, so no subscriptions leak between them. Subscribers append to
 * a local list, and the list's exact content proves both who ran and in what order.
 */
using Engine.Injection;

namespace Engine.Tests.Injection;

public sealed class SignalBusTests
{
    public sealed record LevelCompleted(int Level);

    public sealed class GamePaused
    {
    }

    /// <summary>
    /// LevelCompleted is declared here and GamePaused is not, which is what lets the
    /// undeclared-signal test see exceptions.
    /// </summary>
    private static SignalBus NewBus()
    {
        var builder = new DiContainerBuilder();
        builder.DeclareSignal<LevelCompleted>();
        return builder.Build().SignalBus;
    }

    [Fact]
    public void DeclaredSignal_WithoutSubscribers_IsANoOp()
    {
        SignalBus bus = NewBus();

        bus.Fire(new LevelCompleted(1));
        bus.TryFire(new LevelCompleted(1));

        Assert.True(bus.IsDeclared<LevelCompleted>());
    }

    [Fact]
    public void UndeclaredSignal_FireAndSubscribeThrow_TryFireIsIgnored()
    {
        SignalBus bus = NewBus();

        var fire = Assert.Throws<InvalidOperationException>(() => bus.Fire<GamePaused>());
        var subscribe = Assert.Throws<InvalidOperationException>(() => bus.Subscribe<GamePaused>(() => { }));
        bus.TryFire(new GamePaused());
        // This lambda was never subscribed and its signal is undeclared, yet removal has to stay
        // silent, unlike Subscribe.
        bus.Unsubscribe<GamePaused>(() => { });

        Assert.Equal("Signal GamePaused was not declared", fire.Message);
        Assert.Equal("Signal GamePaused was not declared", subscribe.Message);
    }

    [Fact]
    public void Subscribers_RunInSubscriptionOrder_BothForms_AndUnsubscribeByTheSameCallback()
    {
        SignalBus bus = NewBus();
        var calls = new List<string>();
        void WithSignal(LevelCompleted s) => calls.Add($"with {s.Level}");
        void WithoutSignal() => calls.Add("without");
        bus.Subscribe<LevelCompleted>(WithoutSignal);
        bus.Subscribe<LevelCompleted>(WithSignal);

        bus.Fire(new LevelCompleted(4));
        // Naming a local function again converts it to a new delegate, so removal has to match by
        // delegate equality (method and target), not by reference.
        bus.Unsubscribe<LevelCompleted>(WithoutSignal);
        bus.Fire(new LevelCompleted(5));
        bus.Unsubscribe<LevelCompleted>(WithSignal);
        bus.Fire(new LevelCompleted(6));

        Assert.Equal(new[] { "without", "with 4", "with 5" }, calls);
    }

    [Fact]
    public void ThrowingSubscriber_IsLogged_AndTheOthersStillRun()
    {
        SignalBus bus = NewBus();
        var calls = new List<int>();
        bus.Subscribe<LevelCompleted>(s => calls.Add(s.Level));
        // Explode sits between two working subscribers: firing 2 must give 2 before it and 2 * 10
        // = 20 after it.
        bus.Subscribe<LevelCompleted>(Explode);
        bus.Subscribe<LevelCompleted>(s => calls.Add(s.Level * 10));
        using LogCapture log = Log.Capture();

        bus.Fire(new LevelCompleted(2));

        Assert.Equal(new[] { 2, 20 }, calls);
        Assert.Equal(
            new[] { "Subscriber SignalBusTests.Explode of signal LevelCompleted failed: InvalidOperationException: boom" },
            log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Fire 1 runs First, which removes Late before its turn and adds Added too late for this
    /// round. Fire 2 then reaches Added alone, giving "first 1", "added 2".
    /// </summary>
    [Fact]
    public void ChangingSubscriptionsDuringFire_AffectsOnlyLaterFires_ExceptRemovedOnesStopAtOnce()
    {
        SignalBus bus = NewBus();
        var calls = new List<string>();
        void Late(LevelCompleted s) => calls.Add($"late {s.Level}");
        void Added(LevelCompleted s) => calls.Add($"added {s.Level}");
        void First(LevelCompleted s)
        {
            calls.Add($"first {s.Level}");
            bus.Unsubscribe<LevelCompleted>(First);
            bus.Unsubscribe<LevelCompleted>(Late);
            bus.Subscribe<LevelCompleted>(Added);
        }
        bus.Subscribe<LevelCompleted>(First);
        bus.Subscribe<LevelCompleted>(Late);

        bus.Fire(new LevelCompleted(1));
        bus.Fire(new LevelCompleted(2));

        Assert.Equal(new[] { "first 1", "added 2" }, calls);
    }

    /// <summary>
    /// A named method rather than a lambda, because the expected log text contains its name.
    /// </summary>
    private static void Explode(LevelCompleted signal) => throw new InvalidOperationException("boom");
}
