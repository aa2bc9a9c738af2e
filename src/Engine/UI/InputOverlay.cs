namespace Engine.UI;

/// <summary>
/// Marks an object that owns the input while it is active (an advert, a dialog over everything): presses reach only
/// it and its children, and the keys, the hold and the touches read through <see cref="Input"/> reach nothing behind
/// it. Of several, the one on the highest-sorted canvas owns the input (ties: the last shown). It reads its own keys
/// here.
/// </summary>
public sealed class InputOverlay : Component
{
    /// <summary>Whether this overlay owns the input now.</summary>
    public bool OwnsInput => ReferenceEquals(UiSystem.Get(Runtime).InputOwner, this);

    /// <summary>A key pressed this frame, for the overlay that owns the input only.</summary>
    public bool GetKeyDown(Key key) => OwnsInput && Input.Raw.KeysDown.Contains(key);

    protected override void OnEnable() => UiSystem.Get(Runtime).AddOverlay(this);

    protected override void OnDisable() => UiSystem.Get(Runtime).RemoveOverlay(this);
}
