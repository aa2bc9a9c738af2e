/*
 * Drives the UI with simulated pointer input and checks which control receives it. Tests place
 * controls on a UiScene, then use its headless host in one of two ways: Click finds a control by
 * name and reports whether it could be clicked, while Tap, PointerDown, MovePointer and PointerUp
 * work on raw screen positions. After a separate pointer call, Step runs a frame so that the event
 * system sees the new state. Anchored positions grow upwards from the screen centre (270, 480),
 * but pointer positions grow downwards from the top left.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Click_GoesThroughTheEventSystemAndFiresOnce()
    {
        var scene = new UiScene();
        var button = scene.AddButton("Play", new Vector2(0f, -200f), new Vector2(200f, 80f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Assert.True(scene.Host.Click("Play"));

        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // The click leaves the pointer at the button's centre: an anchored y of -200 lies below
        // the middle, so 480 + 200 = 680.
        Assert.Equal(new Vector2(270f, 680f), scene.Runtime.Input.MousePosition);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("inactive")]
    [InlineData("inactive parent")]
    [InlineData("covered by a later sibling")]
    [InlineData("covered by a higher canvas")]
    [InlineData("off screen")]
    [InlineData("unknown name")]
    public void Click_RefusesWhatAPlayerCouldNotClick(string situation)
    {
        // The button sits inside a full-screen panel so that a case can switch off the parent, or
        // its group, without touching the button itself.
        var scene = new UiScene();
        var panel = scene.AddRect("Panel");
        panel.SetStretchToFill();
        var button = scene.AddButton("Play", Vector2.Zero, new Vector2(200f, 80f), panel.Transform);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var name = "Play";
        switch (situation)
        {
            case "not interactable":
                button.Interactable = false;
                break;
            case "group not interactable":
                panel.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "inactive":
                button.GameObject.SetActive(false);
                break;
            case "inactive parent":
                panel.GameObject.SetActive(false);
                break;
            case "covered by a later sibling":
                // The popup is added to the canvas after the panel, so it lies above the panel and
                // its children; 400x400 hides the whole 200x80 button.
                scene.AddImage("Popup", Vector2.Zero, new Vector2(400f, 400f));
                break;
            case "covered by a higher canvas":
                // Sorting order 10 beats the scene canvas at 0, so the full-screen image on this
                // canvas covers the button whatever the order of creation within each canvas.
                var overlay = scene.AddCanvas("Overlay", 10);
                scene.AddRect("Dim", overlay.Transform).GameObject.AddComponent<Image>().RectTransform.SetStretchToFill();
                break;
            case "off screen":
                // An anchored y of 2000 puts the centre at 480 - 2000 = -1520, far above the top
                // edge.
                button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 2000f);
                break;
            case "unknown name":
                name = "Shop";
                break;
        }

        // A refused click must not advance the game either, so the frame count is compared as well
        // as the listener count.
        var framesBefore = scene.Host.Frames;
        Assert.False(scene.Host.Click(name));

        Assert.Equal(0, clicks);
        Assert.Equal(framesBefore, scene.Host.Frames);
    }

    [Fact]
    public void NotInteractable_StillKeepsThePointerFromWhatIsBelow()
    {
        var scene = new UiScene();
        // The catcher is added first and so lies under the button; a tap that passed through the
        // disabled button would be recorded here.
        var catcher = scene.AddTapCatcher("TapArea");
        var button = scene.AddButton("Play", Vector2.Zero, new Vector2(200f, 80f));
        button.Interactable = false;

        scene.Host.Tap(new Vector2(270f, 480f));

        Assert.Empty(catcher.Events);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.EffectiveColor);
    }

    [Fact]
    public void ReleaseAwayFromTheButton_DoesNotClick_AndPressTintsWhileHeld()
    {
        var scene = new UiScene();
        var button = scene.AddButton("Play", Vector2.Zero, new Vector2(200f, 80f));
        var image = (Image)button.TargetGraphic!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Host.PointerDown(new Vector2(270f, 480f));
        // Press state and tint change when a frame processes the input, so they are read after the
        // step.
        scene.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.EffectiveColor);
        Assert.True(scene.Ui.PressStartedOverUi);
        // The button covers y 440 to 520, so y 900 is well outside it when the pointer is
        // released.
        scene.Host.MovePointer(new Vector2(270f, 900f));
        scene.Host.Step();
        scene.Host.PointerUp();
        scene.Host.Step();

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(Color.White, image.EffectiveColor);
        Assert.False(scene.Ui.PressStartedOverUi);
    }

    [Fact]
    public void ThrowingListener_IsLogged_AndTheOthersStillRun()
    {
        var scene = new UiScene();
        var button = scene.AddButton("Play", Vector2.Zero, new Vector2(200f, 80f));
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls.Add("third"));
        // Capturing starts before the click so that the listener's exception can be found in the
        // log; Click itself still reports success.
        using var log = Log.Capture();

        Assert.True(scene.Host.Click("Play"));

        Assert.Equal(["first", "third"], calls);
        Assert.True(log.Contains(LogLevel.Error, "Button 'Play' OnClick: InvalidOperationException: boom"));
    }

    [Fact]
    public void TapCatcher_GetsPressesThatMissTheControls_AndPointerOverUiTellsThemApart()
    {
        var scene = new UiScene();
        var catcher = scene.AddTapCatcher("TapArea");
        var button = scene.AddButton("Play", Vector2.Zero, new Vector2(200f, 80f));
        var label = scene.AddImage("Score", new Vector2(0f, 400f), new Vector2(300f, 60f));
        // The score label and the HUD image let the pointer through by different means: this one
        // by its own flag, the HUD by its CanvasGroup.
        label.RaycastTarget = false;
        var hud = scene.AddImage("Hud", new Vector2(0f, -400f), new Vector2(300f, 60f));
        hud.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Host.Tap(new Vector2(270f, 480f));
        scene.Host.Tap(new Vector2(100f, 100f));

        Assert.Equal(1, clicks);
        // The first tap hit the button and left no trace here, so these two entries come from the
        // second tap alone.
        Assert.Equal(["down 100,100", "up 100,100"], catcher.Events);
        Assert.False(scene.Host.Click("TapArea")); // the button covers the catcher's centre

        // Without the catcher, only real controls count as UI under the pointer.
        catcher.GameObject.SetActive(false);
        Assert.True(scene.Ui.IsPointerOverUi(new Vector2(270f, 480f)));
        // Screen y 80 is the score label (480 - 400) and y 880 is the HUD image (480 + 400);
        // neither blocks the pointer. The point (20, 20) has no control at all.
        Assert.False(scene.Ui.IsPointerOverUi(new Vector2(270f, 80f)));
        Assert.False(scene.Ui.IsPointerOverUi(new Vector2(270f, 880f)));
        Assert.False(scene.Ui.IsPointerOverUi(new Vector2(20f, 20f)));
        // IsPointerOverGameObject takes no position and answers for the current pointer, so the
        // pointer is first moved onto the button.
        scene.Host.MovePointer(new Vector2(300f, 490f));
        scene.Host.Step();
        Assert.True(scene.Ui.IsPointerOverGameObject());
    }

    [Fact]
    public void DestroyedButton_IsNotClickable()
    {
        var scene = new UiScene();
        var button = scene.AddButton("Play", Vector2.Zero, new Vector2(200f, 80f));
        button.GameObject.Destroy();
        // The lookup by name is made after a frame has run, when the destroyed button must be gone
        // from both Click and ScreenRectOf.
        scene.Host.Step();

        Assert.False(scene.Host.Click("Play"));
        Assert.Null(scene.Host.ScreenRectOf("Play"));
    }
}
