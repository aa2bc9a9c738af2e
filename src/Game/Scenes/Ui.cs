using System.Numerics;
using Engine;
using Engine.UI;

namespace Hopspire;

/// <summary>Small helpers for building UI in code: one call per element, placed by an anchor in its parent.</summary>
public static class Ui
{
    public static GameObject Element(Transform parent, string name)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static GameObject Image(Transform parent, string name, Sprite? sprite, Color color)
    {
        var go = Element(parent, name);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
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
}
