/*
 * Sets up the scene the UI tests share: a headless host, a screen of known size and one canvas at
 * sorting order 0. The Add helpers build on one another, from AddRect through AddImage to
 * AddButton, and place objects under the main canvas unless given a parent. Controls added later
 * lie above earlier siblings, so the order of calls decides what the pointer hits.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with one canvas and helpers to put controls on it.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 540, int height = 960)
    {
        // The host comes first because Runtime and AddCanvas both read it; the screen gets its
        // size before the canvas exists.
        Host = new HeadlessHost();
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Canvas = AddCanvas("Canvas", 0);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Canvas Canvas { get; }

    /// <summary>
    /// Looked up from the runtime on each use, so it belongs to this scene's host and not to
    /// another test's.
    /// </summary>
    public UiSystem Ui => UiSystem.Get(Runtime);

    public Canvas AddCanvas(string name, int sortingOrder)
    {
        var canvas = Host.Scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public RectTransform AddRect(string name, Transform? parent = null)
    {
        var go = Host.Scene.CreateObject(name, parent ?? Canvas.Transform);
        return go.AddComponent<RectTransform>();
    }

    public Image AddImage(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var rect = AddRect(name, parent);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect.GameObject.AddComponent<Image>();
    }

    /// <summary>A button with its background image on the same object and a label child.</summary>
    public Button AddButton(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        // Image and Button share one object, and the tests read the image back through the
        // button's TargetGraphic although nothing here assigns it.
        var image = AddImage(name, position, size, parent);
        var button = image.GameObject.AddComponent<Button>();
        // The label's name differs from the button's, so a click by name finds the button and not
        // its text.
        var label = AddRect(name + "Label", image.Transform);
        label.SetStretchToFill();
        label.GameObject.AddComponent<Text>().Content = name;
        return button;
    }

    /// <summary>A full-screen catcher for taps that miss every control, the way tap-anywhere controls listen.</summary>
    public TapCatcher AddTapCatcher(string name)
    {
        // Add the catcher before the controls; added later, it would cover them and take their
        // taps.
        var rect = AddRect(name);
        rect.SetStretchToFill();
        // The image gives the pointer something to hit, and a fully transparent colour does not
        // stop it from being hit.
        rect.GameObject.AddComponent<Image>().Color = Color.Clear;
        return rect.GameObject.AddComponent<TapCatcher>();
    }
}

/// <summary>
/// Records presses and releases as text such as "down 100,100", rounded to whole pixels, so tests
/// can compare order and position in one list.
/// </summary>
internal sealed class TapCatcher : Component, IPointerDownHandler, IPointerUpHandler
{
    public List<string> Events { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {eventData.Position.X:0},{eventData.Position.Y:0}");

    public void OnPointerUp(PointerEventData eventData) => Events.Add($"up {eventData.Position.X:0},{eventData.Position.Y:0}");
}
