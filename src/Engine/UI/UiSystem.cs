using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The canvases of one runtime and the pointer events between them: each frame, before the components update, a press
/// goes to the topmost raycast target under the pointer (highest sorting order first, then the last drawn), and from
/// there up the hierarchy to the first object that handles it. Release over the same object clicks it.
/// </summary>
public sealed class UiSystem : IRuntimeSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<Canvas, long> _registeredAt = new();
    private readonly List<Canvas> _sortBuffer = new();
    private readonly List<UiDrawItem> _raycastBuffer = new();
    private readonly List<InputOverlay> _overlays = new();
    private long _registrations;
    private PointerEventData? _press;
    private GameObject? _pressTarget;
    private GameObject? _dragTarget;
    private Vector2 _lastPosition;

    private UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        TweenSystem.Remember(runtime);
    }

    public Runtime Runtime { get; }

    /// <summary>Enabled canvases in the order they were enabled, nested ones included.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The object that took the current press, or null when the pointer is up or pressed outside the UI.</summary>
    public GameObject? PressedObject => _pressTarget;

    /// <summary>True while the pointer is held after going down over a raycast target; holds that start on UI are the UI's.</summary>
    public bool PressStartedOverUi { get; private set; }

    /// <summary>
    /// Raised after a click was handled by a control that takes it: an interactable selectable, or any other click
    /// handler; pointer clicks and <see cref="Button.Click"/> alike. Interface sounds listen here.
    /// </summary>
    public UiEvent<GameObject> Clicked { get; } = new();

    /// <summary>The overlay that owns the input now, or null: the shown one on the highest-sorted canvas, the last shown of a tie.</summary>
    public InputOverlay? InputOwner
    {
        get
        {
            InputOverlay? owner = null;
            var order = int.MinValue;
            foreach (var overlay in _overlays)
            {
                var sorting = SortingOrderOf(overlay.GameObject);
                if (owner is null || sorting >= order)
                {
                    (owner, order) = (overlay, sorting);
                }
            }

            return owner;
        }
    }

    internal int ClickCount { get; private set; }

    internal GameObject? LastClicked { get; private set; }

    internal int PressCount { get; private set; }

    internal GameObject? LastPressed { get; private set; }

    public static UiSystem Get(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem(static r => new UiSystem(r));
    }

    /// <summary>Whether a raycast target is under the screen point (pixels, origin top-left).</summary>
    public bool IsPointerOverUi(Vector2 screenPosition) => Raycast(screenPosition) is not null;

    /// <summary>Whether a raycast target is under the pointer's current position.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverUi(Runtime.Input.MousePosition);

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    /// <summary>While an overlay owns the input, only its own graphics catch the pointer.</summary>
    public Graphic? Raycast(Vector2 screenPosition)
    {
        _raycastBuffer.Clear();
        CollectDrawList(_raycastBuffer);
        var owner = InputOwner?.Transform;
        for (var i = _raycastBuffer.Count - 1; i >= 0; i--)
        {
            var item = _raycastBuffer[i];
            if (item.IsRaycastTarget && item.Contains(screenPosition) && (owner is null || IsUnder(item.Graphic.Transform, owner)))
            {
                _raycastBuffer.Clear();
                return item.Graphic;
            }
        }

        _raycastBuffer.Clear();
        return null;
    }

    /// <summary>The object a press on <paramref name="hit"/> goes to: the first down handler up the hierarchy, else the first click handler.</summary>
    public static GameObject? PressTargetFor(GameObject hit) => FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);

    /// <summary>Root canvases that are enabled, lowest sorting order first (ties: enabled first draws first).</summary>
    public void GetCanvasesInDrawOrder(List<Canvas> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                result.Add(canvas);
            }
        }

        result.Sort((a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : _registeredAt[a].CompareTo(_registeredAt[b]));
    }

    /// <summary>Everything to draw this frame, in draw order. Clears <paramref name="items"/> first.</summary>
    public void CollectDrawList(List<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        GetCanvasesInDrawOrder(_sortBuffer);
        foreach (var canvas in _sortBuffer)
        {
            AppendCanvas(canvas, items);
        }

        _sortBuffer.Clear();
    }

    /// <summary>One canvas's graphics in draw order, appended to <paramref name="items"/>.</summary>
    public void AppendCanvas(Canvas canvas, List<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(items);
        if (canvas.IsActiveAndEnabled)
        {
            Walk(canvas.Transform, canvas.GetFrame(), 1f, true, canvas, items);
        }
    }

    public void EarlyUpdate()
    {
        // The pointer alone presses the UI: the Space hold builds, it never clicks what the resting mouse is over.
        var input = Runtime.Input.Raw;
        if (_overlays.Count > 0)
        {
            Runtime.Input.TakeForFrame();
        }

        var position = input.PointerPosition;
        if (input.PointerDown)
        {
            Press(position);
        }

        if (_press is not null && position != _lastPosition && (input.PointerHeld || input.PointerUp))
        {
            Drag(position);
        }

        if (input.PointerUp)
        {
            Release(position);
        }
        else if (_press is not null && !input.PointerHeld && !input.PointerDown)
        {
            // The host lost the release (focus change); end the press quietly so nothing stays pressed.
            Release(position, click: false);
        }

        _lastPosition = position;
    }

    // Shown or hidden in the middle of a frame, an overlay keeps the rest of that frame's input: the Escape that
    // closed it does not also go back on the screen behind, the Enter that opened it presses nothing more.
    internal void AddOverlay(InputOverlay overlay)
    {
        _overlays.Remove(overlay);
        _overlays.Add(overlay);
        Runtime.Input.TakeForFrame();
    }

    internal void RemoveOverlay(InputOverlay overlay)
    {
        if (_overlays.Remove(overlay) && Runtime.InFrame)
        {
            Runtime.Input.TakeForFrame();
        }
    }

    private static int SortingOrderOf(GameObject go)
    {
        var order = 0;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                order = canvas.SortingOrder;
            }
        }

        return order;
    }

    private static bool IsUnder(Transform transform, Transform ancestor)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    internal void Register(Canvas canvas)
    {
        if (!_registeredAt.ContainsKey(canvas))
        {
            _canvases.Add(canvas);
        }

        _registeredAt[canvas] = _registrations++;
    }

    internal void Unregister(Canvas canvas)
    {
        if (_registeredAt.Remove(canvas))
        {
            _canvases.Remove(canvas);
        }
    }

    /// <summary>The alpha of every enabled canvas group at or above the object.</summary>
    internal static float GroupAlpha(GameObject go)
    {
        var alpha = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    alpha *= group.Alpha;
                    if (group.IgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }

        return alpha;
    }

    internal static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    private void Walk(Transform transform, in UiFrame parentFrame, float alpha, bool blocks, Canvas canvas, List<UiDrawItem> items)
    {
        var go = transform.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        UiFrame frame;
        if (ReferenceEquals(go, canvas.GameObject))
        {
            frame = parentFrame;
        }
        else
        {
            // A plain object in between passes its parent's rectangle on.
            frame = go.GetComponent<RectTransform>() is { } rect ? rect.ChildFrame(parentFrame) : parentFrame;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                items.Add(new UiDrawItem(graphic, canvas, items.Count, frame, graphic.ComposeColor(alpha), blocks && graphic.RaycastTarget));
            }
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], frame, alpha, blocks, canvas, items);
        }
    }

    private void Press(Vector2 position)
    {
        if (_press is not null)
        {
            Release(position, click: false);
        }

        var hit = Raycast(position)?.GameObject;
        PressStartedOverUi = hit is not null;
        _lastPosition = position;
        if (hit is null)
        {
            return;
        }

        var data = new PointerEventData(position) { HitObject = hit };
        _press = data;
        var downTarget = FindHandler<IPointerDownHandler>(hit);
        _pressTarget = downTarget ?? FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit);
        data.PointerPress = _pressTarget;
        if (_pressTarget is not null)
        {
            PressCount++;
            LastPressed = _pressTarget;
        }

        if (downTarget is not null)
        {
            Execute<IPointerDownHandler>(downTarget, data, static (h, d) => h.OnPointerDown(d));
        }
    }

    private void Drag(Vector2 position)
    {
        var data = _press!;
        data.Delta = position - data.Position;
        data.Position = position;
        if (_dragTarget is not null)
        {
            Execute<IDragHandler>(_dragTarget, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(Vector2 position, bool click = true)
    {
        var data = _press;
        var target = _pressTarget;
        _press = null;
        _pressTarget = null;
        _dragTarget = null;
        PressStartedOverUi = false;
        if (data is null || target is null)
        {
            return;
        }

        data.Delta = position - data.Position;
        data.Position = position;
        Execute<IPointerUpHandler>(target, data, static (h, d) => h.OnPointerUp(d));
        if (!click)
        {
            return;
        }

        var hit = Raycast(position)?.GameObject;
        data.HitObject = hit;
        if (hit is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), target))
        {
            ClickCount++;
            LastClicked = target;
            // Asked before the handlers run: a click may well switch its own control off.
            var takesClick = target.GetComponent<Selectable>() is not { } selectable || selectable.IsInteractable();
            Execute<IPointerClickHandler>(target, data, static (h, d) => h.OnPointerClick(d));
            if (takesClick)
            {
                ReportClick(target);
            }
        }
    }

    internal void ReportClick(GameObject target) => Clicked.Invoke(target, $"UI click on '{target.Name}'");

    private static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is T && c.IsActiveAndEnabled)
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private static void Execute<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name} on '{target.Name}'");
                }
            }
        }
    }
}
