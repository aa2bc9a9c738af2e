/*
 * Checks how a Slider limits its value, passes it on to its fill and handle, and takes it from the
 * pointer. BuildSlider makes the usual arrangement of track, fill and handle, with the track 300
 * pixels wide so that positions convert easily: value = (x - 120) / 300. Pointer tests drive the
 * headless host and step a frame after each separate input call.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// A reversed range, 10 to 0, still clamps 12 to 10, the larger end; whole numbers turn 3.6
    /// into 4; NaN gives the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, -5f, 0f)]
    [InlineData(0f, 10f, false, 2.5f, 2.5f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(10f, 0f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void Value_IsClampedToTheRange(float min, float max, bool wholeNumbers, float set, float expected)
    {
        var scene = new UiScene();
        var slider = scene.AddRect("Volume").GameObject.AddComponent<Slider>();
        // The range and rounding are set before the value, so the assignment below is judged by
        // the final limits.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void FillAndHandle_FollowTheValue_AndDraggingSetsIt()
    {
        var scene = new UiScene();
        var (slider, fill, handle) = BuildSlider(scene);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.Value = 0.25f;

        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);
        // A quarter of the track is 75 pixels, so the fill runs from 120 to 195 and the handle is
        // centred on its right end.
        Assert.Equal(new Rect(120f, 470f, 75f, 20f), fill.GetScreenRect());
        Assert.Equal(195f, handle.GetScreenCenter().X, 3);

        // Press at three quarters of the track, then drag to the far end and beyond.
        scene.Host.PointerDown(new Vector2(345f, 480f));
        scene.Host.Step();
        Assert.Equal(0.75f, slider.Value, 3);
        // This point is past the track's right end and below it; the drag goes on outside the
        // control and the value stops at 1.
        scene.Host.MovePointer(new Vector2(500f, 520f));
        scene.Host.Step();
        scene.Host.PointerUp();
        scene.Host.Step();

        Assert.Equal(1f, slider.Value);
        Assert.Equal(new Vector2(1f, 1f), fill.AnchorMax);
        // One notification per change, whether it came from code or the pointer, and none for the
        // release. Rounding absorbs the error of turning pixels into a value.
        Assert.Equal([0.25f, 0.75f, 1f], changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void NotInteractableSlider_IgnoresThePointer()
    {
        var scene = new UiScene();
        var (slider, _, _) = BuildSlider(scene);
        slider.Interactable = false;

        // On an interactable slider this tap would give 0.75.
        scene.Host.Tap(new Vector2(345f, 480f));

        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void FilledImageFill_TakesTheValueAsFillAmount()
    {
        var scene = new UiScene();
        var (slider, fill, _) = BuildSlider(scene);
        var image = fill.GetComponent<Image>()!;
        image.Type = ImageType.Filled;

        slider.Value = 0.4f;

        Assert.Equal(0.4f, image.FillAmount, 4);
        // The image does the cutting itself here, so the rectangle must keep the full track;
        // shrinking the anchors too would apply the value twice.
        Assert.Equal(Vector2.One, fill.AnchorMax);
    }

    // A 300x20 track centred on the 540x960 screen: x from 120 to 420.
    private static (Slider Slider, RectTransform Fill, RectTransform Handle) BuildSlider(UiScene scene)
    {
        var background = scene.AddImage("Volume", Vector2.Zero, new Vector2(300f, 20f));
        var slider = background.GameObject.AddComponent<Slider>();
        var fillArea = scene.AddRect("FillArea", background.Transform);
        fillArea.SetStretchToFill();
        var fill = scene.AddRect("Fill", fillArea.Transform);
        // With no size of its own, the fill takes exactly the area between its anchors, which lets
        // the slider size it by moving AnchorMax.
        fill.SizeDelta = Vector2.Zero;
        fill.GameObject.AddComponent<Image>();
        var handleArea = scene.AddRect("HandleArea", background.Transform);
        handleArea.SetStretchToFill();
        var handle = scene.AddRect("Handle", handleArea.Transform);
        // The handle is 20 pixels wide around its anchor and adds nothing to the height its
        // anchors give it.
        handle.SizeDelta = new Vector2(20f, 0f);
        handle.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }
}
