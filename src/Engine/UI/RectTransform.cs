using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle, in canvas units with y pointing up (anchors 0,0 are the parent's
/// bottom-left corner). The parent is the nearest ancestor with a RectTransform; a root canvas fills the screen.
/// The object's Transform adds to this: local position x,y is an extra offset, local scale x,y scales the element and
/// its children about the pivot, and a turn about z rotates them. Screen results are pixels, origin top-left, y down,
/// the same space as pointer positions.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Where the lower-left corner is anchored, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = Finite(value, nameof(AnchorMin));
    }

    /// <summary>Where the upper-right corner is anchored, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = Finite(value, nameof(AnchorMax));
    }

    /// <summary>The point the element is positioned, scaled and turned about, as fractions of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = Finite(value, nameof(Pivot));
    }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = Finite(value, nameof(AnchoredPosition));
    }

    /// <summary>Size added to the distance between the anchors; with both anchors equal it is the size itself.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = Finite(value, nameof(SizeDelta));
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = Finite(value, nameof(OffsetMin)) - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = Finite(value, nameof(OffsetMax)) - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle's size in canvas units, before local scale.</summary>
    public Vector2 Size => GetFrame().Size;

    /// <summary>The rectangle in canvas units relative to the pivot (y up), before local scale.</summary>
    public Rect Rect
    {
        get
        {
            var frame = GetFrame();
            var min = frame.RectMin;
            return new Rect(min.X, min.Y, frame.Size.X, frame.Size.Y);
        }
    }

    /// <summary>Fills the parent, inset by the given margins in canvas units.</summary>
    public void SetStretchToFill(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        // Both offsets at once: setting them one by one through the properties would depend on the pivot.
        var offsetMin = Finite(new Vector2(left, bottom), "margin");
        var offsetMax = Finite(new Vector2(-right, -top), "margin");
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }

    /// <summary>Anchors both corners at one point of the parent, then places the pivot at an offset from it with a fixed size.</summary>
    public void SetPlacement(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>The element's rectangle on screen in pixels (origin top-left, y down), including local scale.</summary>
    /// <remarks>When the element or an ancestor is turned about z, this is the rectangle before the turn;
    /// <see cref="GetScreenRotation"/> about <see cref="GetScreenPivot"/> gives the drawn quad.</remarks>
    public Rect GetScreenRect() => GetFrame().ScreenRect;

    public Vector2 GetScreenPivot() => GetFrame().ScreenPivot;

    /// <summary>Clockwise turn on screen in degrees.</summary>
    public float GetScreenRotation() => GetFrame().Rotation;

    /// <summary>The centre of the drawn quad in screen pixels.</summary>
    public Vector2 GetScreenCenter() => GetFrame().PointToScreen(new Vector2(0.5f, 0.5f));

    /// <summary>The drawn corners in screen pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] GetScreenCorners()
    {
        var frame = GetFrame();
        return
        [
            frame.PointToScreen(new Vector2(0f, 1f)),
            frame.PointToScreen(new Vector2(1f, 1f)),
            frame.PointToScreen(new Vector2(1f, 0f)),
            frame.PointToScreen(new Vector2(0f, 0f)),
        ];
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetFrame().Contains(screenPoint);

    /// <summary>A screen point as fractions of this rectangle (0,0 bottom-left, 1,1 top-right); false when it has no area.</summary>
    public bool TryScreenPointToNormalized(Vector2 screenPoint, out Vector2 normalized)
    {
        var frame = GetFrame();
        if (frame.Size.X <= 0f || frame.Size.Y <= 0f || !frame.TryScreenToLocal(screenPoint, out var local))
        {
            normalized = default;
            return false;
        }

        normalized = (local - frame.RectMin) / frame.Size;
        return true;
    }

    protected override void Awake()
    {
        if (!ReferenceEquals(GetComponent<RectTransform>(), this))
        {
            Log.Error($"'{Name}' already has a RectTransform; this second one is ignored");
        }
    }

    /// <summary>Walks up to the screen; the draw walk builds the same frames top-down.</summary>
    internal UiFrame GetFrame()
    {
        if (GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
        {
            return canvas.GetFrame();
        }

        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectTransform>() is { } parent)
            {
                return ChildFrame(parent.GetFrame());
            }

            if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } parentCanvas)
            {
                return ChildFrame(parentCanvas.GetFrame());
            }
        }

        // Not under a canvas: place it in the screen at one pixel per unit.
        return ChildFrame(UiFrame.Screen(Runtime.Screen, 1f));
    }

    internal UiFrame ChildFrame(in UiFrame parent)
    {
        var parentMin = parent.RectMin;
        var anchorMin = parentMin + parent.Size * _anchorMin;
        var anchorMax = parentMin + parent.Size * _anchorMax;
        var size = Vector2.Max(anchorMax - anchorMin + _sizeDelta, Vector2.Zero);
        var local = Transform.LocalPosition;
        var pivotPosition = anchorMin + (anchorMax - anchorMin) * _pivot + _anchoredPosition + new Vector2(local.X, local.Y);

        var scale = Transform.LocalScale;
        var matrix = Matrix3x2.CreateScale(scale.X, scale.Y);
        var rotation = Transform.LocalRotation;
        if (rotation != Quaternion.Identity)
        {
            matrix *= Matrix3x2.CreateRotation(Transform.ToEuler(rotation).Z * (MathF.PI / 180f));
        }

        matrix *= Matrix3x2.CreateTranslation(pivotPosition);
        return new UiFrame(matrix * parent.ToScreen, size, _pivot);
    }

    private static Vector2 Finite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");
        }

        return value;
    }
}
