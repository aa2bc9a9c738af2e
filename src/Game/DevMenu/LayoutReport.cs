using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Screens.Adverts;

namespace DevMenu;

/// <summary>
/// What the player can see and press right now, as screen rectangles: every visible button (with what is drawn on
/// it) and every visible text outside a button, measured as drawn. The window tests read it beside a screenshot to
/// find controls that overlap or leave the window.
/// </summary>
public static class LayoutReport
{
    // Fainter than this is fading in or out, not something the player reads.
    private const float VISIBLE_ALPHA = 0.3f;

    // A button this big is a tap-anywhere area, not a control: what is drawn on it counts on its own.
    private const float BACKDROP_SHARE = 0.4f;

    // Average advance of a bold sans glyph, as a share of its size, where the host cannot measure.
    private const float ESTIMATED_ADVANCE = 0.62f;

    public sealed record Control(string Name, string Kind, string Path, Rect Rect);

    public static List<Control> Collect(Runtime runtime)
    {
        var items = new List<UiDrawItem>();
        UiSystem.Get(runtime).CollectDrawList(items);
        var controls = new List<Control>();
        var seen = new HashSet<GameObject>();
        foreach (var item in items)
        {
            if (item.Color.A < VISIBLE_ALPHA)
            {
                continue;
            }

            var owner = item.Graphic.GameObject;
            if (InAdvertOverlay(owner))
            {
                // The banner counts as one control, so nothing may lie under it; its own label and the cards do not.
                if (owner.Name == AdvertOverlay.BANNER_NAME && seen.Add(owner))
                {
                    controls.Add(new Control(owner.Name, "banner", PathOf(owner), owner.GetComponent<RectTransform>()!.GetScreenRect()));
                }

                continue;
            }

            if (ButtonOf(owner) is { } button && !IsBackdrop(runtime, button))
            {
                var buttonRect = button.GetComponent<RectTransform>()!.GetScreenRect();
                if (seen.Add(button.GameObject))
                {
                    controls.Add(new Control(button.GameObject.Name, "button", PathOf(button.GameObject), buttonRect));
                }

                // A caption hanging outside its button (under it, over it) is read on its own, so nothing may cover it.
                if (item.Graphic is Text { Content.Length: > 0 } caption && !string.IsNullOrWhiteSpace(caption.Content)
                    && TextRect(runtime, caption, item) is var captionRect && !Contains(buttonRect, captionRect) && seen.Add(owner))
                {
                    controls.Add(new Control(owner.Name, "text", PathOf(owner), captionRect));
                }
            }
            else if (item.Graphic is Text { Content.Length: > 0 } text && !string.IsNullOrWhiteSpace(text.Content) && seen.Add(owner))
            {
                controls.Add(new Control(owner.Name, "text", PathOf(owner), TextRect(runtime, text, item)));
            }
        }

        return controls;
    }

    public static JsonObject ToJson(Runtime runtime, string screen, IEnumerable<Control> controls, Rect? ball, Rect? tower = null,
        Rect? bonusBar = null)
    {
        var list = new JsonArray();
        foreach (var c in controls)
        {
            list.Add(new JsonObject
            {
                ["name"] = c.Name,
                ["kind"] = c.Kind,
                ["path"] = c.Path,
                ["x"] = Math.Round(c.Rect.X, 1),
                ["y"] = Math.Round(c.Rect.Y, 1),
                ["w"] = Math.Round(c.Rect.Width, 1),
                ["h"] = Math.Round(c.Rect.Height, 1),
            });
        }

        var json = new JsonObject
        {
            ["screen"] = screen,
            ["width"] = runtime.Screen.Width,
            ["height"] = runtime.Screen.Height,
            ["controls"] = list,
        };
        if (ball is { } b)
        {
            json["ball"] = Box(b);
        }

        if (tower is { } t)
        {
            json["tower"] = Box(t);
        }

        if (bonusBar is { } bar)
        {
            json["bonusBar"] = Box(bar);
        }

        return json;
    }

    private static JsonObject Box(Rect r) =>
        new() { ["x"] = Math.Round(r.X, 1), ["y"] = Math.Round(r.Y, 1), ["w"] = Math.Round(r.Width, 1), ["h"] = Math.Round(r.Height, 1) };

    private static bool IsBackdrop(Runtime runtime, Button button)
    {
        var rect = button.GetComponent<RectTransform>()!.GetScreenRect();
        var area = button.GameObject.GetComponentInParent<Canvas>()?.ScreenArea ?? new Rect(0f, 0f, runtime.Screen.Width, runtime.Screen.Height);
        return rect.Width * rect.Height > BACKDROP_SHARE * area.Width * area.Height;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - 1f && inner.Y >= outer.Y - 1f
        && inner.X + inner.Width <= outer.X + outer.Width + 1f && inner.Y + inner.Height <= outer.Y + outer.Height + 1f;

    private static bool InAdvertOverlay(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == AdvertOverlay.OBJECT_NAME)
            {
                return true;
            }
        }

        return false;
    }

    private static Button? ButtonOf(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { } button)
            {
                return button;
            }
        }

        return null;
    }

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    // The box the glyphs take inside the label's rectangle, placed by its alignment as the host draws it.
    private static Rect TextRect(Runtime runtime, Text text, in UiDrawItem item)
    {
        var rect = item.ScreenRect;
        var size = text.FontSize * item.Scale.Y;
        var lines = text.Content.Split('\n');
        var width = 0f;
        foreach (var line in lines)
        {
            var measured = runtime.Screen.MeasureText?.Invoke(line, size) ?? line.Length * size * ESTIMATED_ADVANCE;
            width = MathF.Max(width, measured);
        }

        var wrapped = lines.Length;
        if (width > rect.Width && rect.Width > 0f)
        {
            wrapped += (int)MathF.Ceiling(width / rect.Width) - 1;
            width = rect.Width;
        }

        var height = size * (1f + 1.2f * (wrapped - 1));
        var x = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.X + rect.Width - width,
            _ => rect.X + (rect.Width - width) / 2f,
        };
        var y = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + rect.Height - height,
            _ => rect.Y + (rect.Height - height) / 2f,
        };
        return new Rect(x, y, width, height);
    }

    /// <summary>The ball's box on screen, from its position and radius.</summary>
    public static Rect? BallRect(Camera? camera, Vector3 centre, float radius)
    {
        if (camera is null)
        {
            return null;
        }

        var middle = camera.WorldToScreenPoint(centre);
        var edge = camera.WorldToScreenPoint(centre + camera.Transform.Up * radius);
        var r = Vector2.Distance(new Vector2(middle.X, middle.Y), new Vector2(edge.X, edge.Y));
        return new Rect(middle.X - r, middle.Y - r, 2f * r, 2f * r);
    }

    /// <summary>The tower's column on screen: as wide as its top, from its top down to the window's bottom edge.</summary>
    public static Rect? TowerRect(Camera? camera, Vector3 top, float radius, int screenHeight)
    {
        if (camera is null)
        {
            return null;
        }

        var right = camera.Transform.Right * radius;
        var left = camera.WorldToScreenPoint(top - right);
        var rightEdge = camera.WorldToScreenPoint(top + right);
        var y = camera.WorldToScreenPoint(top).Y;
        return new Rect(left.X, y, rightEdge.X - left.X, MathF.Max(0f, screenHeight - y));
    }
}
