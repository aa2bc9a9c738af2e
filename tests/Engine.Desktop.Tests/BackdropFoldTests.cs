/*
 * Builds a small UI in a headless host, collects its draw list and asks BackdropFold which item
 * can be folded into the layers beneath it. The answer is the item's index in the draw list, or
 * -1, together with a fade vector: the colour to add in X, Y and Z, and the share of the scene
 * kept in W. Window makes the canvas, AddImage adds images in the order they are drawn, and Find
 * runs the search.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>Which backdrop of the real UI's draw list is folded into what lies beneath it, on a 1920×1080 window.</summary>
public sealed class BackdropFoldTests
{
    private const int WIDTH = 1920;
    private const int HEIGHT = 1080;

    [Theory]
    [InlineData("flat", true)]
    [InlineData("sprite", false)] // a picture is no flat shade
    [InlineData("inset", false)] // short of the window's edges
    [InlineData("turned", false)]
    [InlineData("part-filled", false)]
    [InlineData("clear", false)] // draws nothing, so it cannot be the layer folded
    public void Only_an_untextured_plain_quad_over_the_whole_window_is_folded(string kind, bool folded)
    {
        var (host, canvas) = Window();
        // This small image is drawn first, so the backdrop sits at index 1 and an answer of 0
        // would mean the wrong item was chosen.
        AddImage(host, canvas, "Score", stretch: false, new Color(1f, 1f, 1f));
        var backdrop = AddImage(host, canvas, "Dim", stretch: true, new Color(0.1f, 0.2f, 0.4f, 0.35f));
        // Each kind spoils one property of a backdrop that would otherwise be folded; "flat" has
        // no case and keeps it as built.
        switch (kind)
        {
            case "sprite":
                backdrop.Sprite = Sprite.RoundedRect(0.2f);
                break;
            case "inset":
                backdrop.GetComponent<RectTransform>()!.SetStretchToFill(0f, 40f, 0f, 0f);
                break;
            case "turned":
                backdrop.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
                break;
            case "part-filled":
                backdrop.Type = ImageType.Filled;
                backdrop.FillAmount = 0.5f;
                break;
            case "clear":
                backdrop.Color = Color.Clear;
                break;
        }

        var index = Find(host, out var fade);

        Assert.Equal(folded ? 1 : -1, index);
        // The added colour is the backdrop's colour times its alpha and W is what the alpha lets
        // through: at alpha 0.35 that is (0.035, 0.07, 0.14, 0.65). With no fold the fade must be
        // (0, 0, 0, 1), which adds nothing and keeps the whole scene.
        var expected = folded ? new Vector4(0.1f * 0.35f, 0.2f * 0.35f, 0.4f * 0.35f, 0.65f) : new Vector4(0f, 0f, 0f, 1f);
        Assert.True(Vector4.Distance(expected, fade) < 1e-5f, $"fade {fade}, expected {expected}");
    }

    [Fact]
    public void The_first_of_two_backdrops_is_folded_and_a_group_fading_it_counts()
    {
        var (host, canvas) = Window();
        var under = AddImage(host, canvas, "Dialog Dim", stretch: true, new Color(0f, 0f, 0f, 0.5f));
        // The group's alpha multiplies the image's: 0.5 · 0.5 = 0.25, so W is 1 - 0.25 = 0.75.
        // Ignoring the group would give 0.5, and folding the second backdrop would give 0.1.
        under.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        AddImage(host, canvas, "Advert Dim", stretch: true, new Color(0f, 0f, 0f, 0.9f));

        var index = Find(host, out var fade);

        Assert.Equal(0, index);
        Assert.Equal(0.75f, fade.W, 5);
    }

    /// <summary>
    /// The draw list is collected afresh, so changes made to the images after they were added are
    /// seen. The width and height passed must match the host's screen, or a stretched image would
    /// no longer count as covering the window.
    /// </summary>
    private static int Find(HeadlessHost host, out Vector4 fade)
    {
        var items = new List<UiDrawItem>();
        UiSystem.Get(host.Runtime).CollectDrawList(items);
        return BackdropFold.Find(items, new UiMesh(), WIDTH, HEIGHT, out fade);
    }

    private static (HeadlessHost Host, Canvas Canvas) Window()
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.Width = WIDTH;
        host.Runtime.Screen.Height = HEIGHT;
        var canvas = host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        return (host, canvas);
    }

    /// <summary>
    /// Without stretch the image is 200 by 80 units, far short of the window, so it is no candidate
    /// for folding.
    /// </summary>
    private static Image AddImage(HeadlessHost host, Canvas canvas, string name, bool stretch, Color color)
    {
        var rect = host.Scene.CreateObject(name, canvas.Transform).AddComponent<RectTransform>();
        if (stretch)
        {
            rect.SetStretchToFill();
        }
        else
        {
            rect.SizeDelta = new Vector2(200f, 80f);
        }

        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }
}
