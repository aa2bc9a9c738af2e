using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Screens.Widgets;

namespace Screens;

/// <summary>Small helpers for building UI in code: one call per element, placed by an anchor in its parent.</summary>
public static class Ui
{
    /// <summary>Half the side of <see cref="Sprite.RoundedRect"/> at radius 0.5: its sliced border in pixels.</summary>
    private const float ROUND_SPRITE_RADIUS_PIXELS = Sprite.DEFAULT_SHAPE_SIZE / 2f;

    public static GameObject Element(Transform parent, string name)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A picture; it does not catch the pointer (buttons add their own hit area).</summary>
    public static GameObject Image(Transform parent, string name, Sprite? sprite, Color color)
    {
        var go = Element(parent, name);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return go;
    }

    public static GameObject Text(Transform parent, string name, string content, float fontSize, Color color)
    {
        var go = Element(parent, name);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return go;
    }

    /// <summary>Centres the element on a point of its parent (fractions, y up) with a fixed size in canvas units.</summary>
    public static void Place(GameObject element, Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        element.GetComponent<RectTransform>()!.SetPlacement(anchor, offset, size, new Vector2(0.5f, 0.5f));

    public static void Stretch(GameObject element) => element.GetComponent<RectTransform>()!.SetStretchToFill();

    /// <summary>A backdrop over the whole window that catches the pointer, so a press beside the controls does nothing under it.</summary>
    public static GameObject Backdrop(Transform parent, string name, Sprite? sprite, Color color)
    {
        var backdrop = Image(parent, name, sprite, color);
        Stretch(backdrop);
        backdrop.GetComponent<Image>()!.RaycastTarget = true;
        backdrop.AddComponent<WindowFill>();
        return backdrop;
    }

    /// <summary>
    /// An empty frame over the whole window, for the controls that belong at the window's corners and edges (the
    /// switches, the balance): in a wide window they go to its real corners instead of the portrait column's. Its
    /// parent must span the canvas; it draws nothing and catches no pointer.
    /// </summary>
    public static GameObject WindowFrame(Transform parent, string name)
    {
        var frame = Element(parent, name);
        Stretch(frame);
        frame.AddComponent<WindowFill>();
        return frame;
    }

    /// <summary>A placed picture.</summary>
    public static GameObject Icon(Transform parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = Image(parent, name, sprite, color);
        Place(go, anchor, size, offset);
        return go;
    }

    /// <summary>A placed label in bold, optionally outlined so it reads over any sky.</summary>
    public static Text Label(Transform parent, string name, string content, float fontSize, Color color, Vector2 anchor, Vector2 size,
        Vector2 offset = default, Color? outline = null, float outlineWidth = 2f)
    {
        var go = Text(parent, name, content, fontSize, color);
        Place(go, anchor, size, offset);
        var text = go.GetComponent<Text>()!;
        text.Bold = true;
        text.Outline = outline;
        text.OutlineWidth = outlineWidth;
        return text;
    }

    /// <summary>Turns an image into a rounded rectangle whose corners have <paramref name="radius"/> canvas units at any size.</summary>
    public static Image Round(Image image, float radius)
    {
        image.Sprite = Sprite.RoundedRect(0.5f);
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = ROUND_SPRITE_RADIUS_PIXELS / MathF.Max(radius, 0.5f);
        return image;
    }

    /// <summary>
    /// A raised slab: a soft drop shadow, a darker base under the face and the face itself, all rounded by
    /// <paramref name="radius"/>. Returns the container (placed); its "Face" child is the top surface, and content
    /// added to the container afterwards is drawn over the face.
    /// </summary>
    public static GameObject Slab(Transform parent, string name, Color face, Color baseColour, float radius, Vector2 anchor, Vector2 size,
        Vector2 offset = default, float depth = 6f)
    {
        var container = Element(parent, name);
        Place(container, anchor, size, offset);
        AddSlabLayers(container.Transform, face, baseColour, radius, depth);
        return container;
    }

    /// <summary>
    /// A raised button: the slab layers under an invisible hit area the size of the whole slab, so a press anywhere
    /// on it (labels included) reaches the button, and the face darkens while pressed.
    /// </summary>
    public static Button Button(Transform parent, string name, Color face, Color baseColour, float radius, Vector2 anchor, Vector2 size,
        Vector2 offset = default, float depth = 6f)
    {
        var container = Element(parent, name);
        Place(container, anchor, size, offset);
        var hit = container.AddComponent<Image>();
        hit.Color = Color.Clear;
        var faceImage = AddSlabLayers(container.Transform, face, baseColour, radius, depth);
        var button = container.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        button.PressedColor = new Color(0.86f, 0.86f, 0.86f);
        return button;
    }

    /// <summary>A round button of diameter <paramref name="size"/>.</summary>
    public static Button RoundButton(Transform parent, string name, Color face, Color baseColour, Vector2 anchor, float size,
        Vector2 offset = default, float depth = 5f) =>
        Button(parent, name, face, baseColour, size / 2f, anchor, new Vector2(size), offset, depth);

    /// <summary>A horizontal or vertical bar that fills from one end: a track and a filled image cut to the same capsule.</summary>
    public static Image FillBar(Transform parent, string name, Color track, Color fill, Vector2 anchor, Vector2 size, Vector2 offset = default,
        bool vertical = false)
    {
        var capsule = Art.UiArt.Capsule((int)size.X, (int)size.Y);
        var trackObject = Icon(parent, name + " Track", capsule, track, anchor, size, offset);
        var fillObject = Image(trackObject.Transform, name, capsule, fill);
        Stretch(fillObject);
        var image = fillObject.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = vertical ? FillMethod.Vertical : FillMethod.Horizontal;
        image.FillOrigin = 0;
        image.FillAmount = 0f;
        return image;
    }

    /// <summary>Adds a click handler; handlers that start an advert flow discard its task, the button never waits for it.</summary>
    public static void OnClick(Button button, Action action) => button.OnClick.AddListener(action);

    private static Image AddSlabLayers(Transform container, Color face, Color baseColour, float radius, float depth)
    {
        var shadow = Image(container, "Shadow", null, UiPalette.DropShadow);
        Stretch(shadow);
        shadow.GetComponent<RectTransform>()!.SetStretchToFill(-2f, -depth * 2f - 2f, -2f, depth - 2f);
        Round(shadow.GetComponent<Image>()!, radius + 2f);

        var bottom = Image(container, "Base", null, baseColour);
        bottom.GetComponent<RectTransform>()!.SetStretchToFill(0f, -depth, 0f, depth);
        Round(bottom.GetComponent<Image>()!, radius);

        var top = Image(container, "Face", null, face);
        Stretch(top);
        return Round(top.GetComponent<Image>()!, radius);
    }
}
