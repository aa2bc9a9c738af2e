using System.Numerics;
using Engine.UI;

namespace Engine.Hosting;

public sealed partial class HeadlessHost
{
    /// <summary>
    /// Clicks the active object called <paramref name="name"/> that has a button or a pointer handler, the way a player
    /// would: the pointer goes to the centre of its rectangle, down for one frame, then up (two frames). A held pointer
    /// is released first. Returns false without clicking when no such object is found, it is not interactable, it is
    /// off screen or something else catches the pointer there; otherwise whether the click (or press) reached it.
    /// </summary>
    public bool Click(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var ui = UiSystem.Get(Runtime);
        GameObject? target = null;
        var centre = Vector2.Zero;
        foreach (var go in Runtime.AllObjects)
        {
            if (go.Name == name && go.ActiveInHierarchy && IsClickable(go) && TryAimAt(ui, go, out centre))
            {
                target = go;
                break;
            }
        }

        if (target is null)
        {
            return false;
        }

        if (_pointerHeld)
        {
            PointerUp();
            Step();
        }

        var clicks = ui.ClickCount;
        var presses = ui.PressCount;
        PointerDown(centre);
        Step();
        var pressed = ui.PressCount != presses && ReferenceEquals(ui.LastPressed, target);
        PointerUp();
        Step();
        var clicked = ui.ClickCount != clicks && ReferenceEquals(ui.LastClicked, target);
        return HasComponent<IPointerClickHandler>(target) ? clicked : pressed;
    }

    /// <summary>The screen rectangle (pixels, origin top-left) of the active object called <paramref name="name"/>, or null.</summary>
    public Rect? ScreenRectOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var go in Runtime.AllObjects)
        {
            if (go.Name == name && go.ActiveInHierarchy && go.GetComponent<RectTransform>() is { } rect)
            {
                return rect.GetScreenRect();
            }
        }

        return null;
    }

    private static bool IsClickable(GameObject go)
    {
        if (go.GetComponent<Selectable>() is { IsActiveAndEnabled: true } selectable && !selectable.IsInteractable())
        {
            return false;
        }

        return HasComponent<IPointerClickHandler>(go) || HasComponent<IPointerDownHandler>(go);
    }

    // The centre must be on screen and the pointer there must reach this very object.
    private bool TryAimAt(UiSystem ui, GameObject go, out Vector2 centre)
    {
        centre = default;
        if (go.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }

        centre = rect.GetScreenCenter();
        if (!(centre.X >= 0f && centre.X < Runtime.Screen.Width && centre.Y >= 0f && centre.Y < Runtime.Screen.Height))
        {
            return false;
        }

        var hit = ui.Raycast(centre);
        return hit is not null && ReferenceEquals(UiSystem.PressTargetFor(hit.GameObject), go);
    }

    private static bool HasComponent<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
        {
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
