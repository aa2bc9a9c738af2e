/*
 * Checks that short presses aren't lost or doubled and that an open overlay keeps input from the
 * rest of the scene. Each test builds a UiScene, feeds simulated keys and pointer moves through
 * its host, and steps frames. InputReader tallies what the shared Input class reports, while
 * CloseOnEscape asks the overlay on its own object. Comparing the two shows who received a key in
 * a given frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputOverlayTests
{
    [Theory]
    [InlineData("key")]
    [InlineData("pointer")]
    [InlineData("space")]
    public void A_press_and_release_inside_one_frame_is_one_press(string what)
    {
        var scene = new UiScene();
        var button = scene.AddButton("Play", new Vector2(0f, -200f), new Vector2(200f, 80f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var reader = scene.Host.Scene.CreateObject("Reader").AddComponent<InputReader>();
        scene.Host.Step();

        // This point lies on the Play button: a press here gives the click expected in the pointer
        // case, and the space case rests the pointer on the same spot.
        var at = new Vector2(270f, 680f);
        switch (what)
        {
            case "key":
                scene.Host.TapKey(Key.Enter);
                break;
            case "pointer":
                // Down and up both arrive before the single Step, so the frame has to report a
                // press and a release together.
                scene.Host.PointerDown(at);
                scene.Host.PointerUp();
                scene.Host.Step();
                break;
            default:
                // Space holds like the pointer, but the button under the resting pointer is not pressed.
                scene.Host.MovePointer(at);
                scene.Host.TapKey(Key.Space);
                break;
        }

        // Extra frames give a repeated or late event the chance to show; the counts must still be
        // one.
        scene.Host.RunFrames(3);
        // Enter counts only as a key, while the pointer and Space both count as mouse button 0,
        // giving one down and one up.
        Assert.Equal(what == "key" ? (1, 0, 0) : (0, 1, 1), (reader.Enters, reader.HoldDowns, reader.HoldUps));
        Assert.Equal(what == "pointer" ? 1 : 0, clicks);
    }

    [Fact]
    public void An_overlay_owns_keys_presses_and_touches_until_the_end_of_the_frame_it_closes_in()
    {
        var scene = new UiScene();
        var behind = scene.AddButton("Play", Vector2.Zero, new Vector2(200f, 80f));
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);

        var top = scene.AddCanvas("Advert", 100);
        var backdrop = scene.AddImage("Backdrop", Vector2.Zero, new Vector2(100f, 100f), top.Transform);
        var overlay = backdrop.GameObject.AddComponent<InputOverlay>();
        backdrop.GameObject.AddComponent<CloseOnEscape>();
        // Updated after the overlay: it would hear a key the overlay took in the same frame.
        var reader = scene.Host.Scene.CreateObject("Reader").AddComponent<InputReader>();
        scene.Host.Step();
        Assert.True(overlay.OwnsInput);

        scene.Host.PressKey(Key.Enter);
        // Space is held over several frames, so the overlay has to keep the hold from the reader
        // in each of them, not just the first.
        scene.Host.KeyDown(Key.Space);
        scene.Host.RunFrames(3);
        scene.Host.KeyUp(Key.Space);
        // Beside the small backdrop, right over the button behind.
        Assert.False(scene.Host.Click("Play"), "the button behind the overlay took a click");
        scene.Host.Tap(new Vector2(270f, 440f));
        Assert.Equal((0, 0, 0, 0, 0), (reader.Enters, reader.Escapes, reader.HoldDowns, reader.Touches, behindClicks));

        // The overlay closes during this frame. The reader updates later in the same frame and
        // must still not see Escape, or one key press would act twice.
        scene.Host.PressKey(Key.Escape);
        Assert.False(backdrop.GameObject.ActiveSelf, "Escape did not reach the overlay");
        Assert.Equal(0, reader.Escapes);

        // One frame later ownership has ended, so the same Enter and click that were swallowed
        // before now count once each.
        scene.Host.PressKey(Key.Enter);
        Assert.True(scene.Host.Click("Play"));
        Assert.Equal((1, 1), (reader.Enters, behindClicks));
    }

    private sealed class InputReader : Component
    {
        public int Enters { get; private set; }

        public int Escapes { get; private set; }

        public int HoldDowns { get; private set; }

        public int HoldUps { get; private set; }

        public int Touches { get; private set; }

        protected override void Update()
        {
            Enters += Input.GetKeyDown(Key.Enter) ? 1 : 0;
            Escapes += Input.GetKeyDown(Key.Escape) ? 1 : 0;
            HoldDowns += Input.GetMouseButtonDown(0) ? 1 : 0;
            HoldUps += Input.GetMouseButtonUp(0) ? 1 : 0;
            // This adds up touches per frame, so a touch lasting three frames would count as 3;
            // the overlay test relies on it staying 0.
            Touches += Input.TouchCount;
        }
    }

    private sealed class CloseOnEscape : Component
    {
        protected override void Update()
        {
            // The component must sit on an object that also has an InputOverlay. It asks the
            // overlay because Input hides the key from others while the overlay owns it.
            if (GameObject.GetComponent<InputOverlay>()!.GetKeyDown(Key.Escape))
            {
                GameObject.SetActive(false);
            }
        }
    }
}
