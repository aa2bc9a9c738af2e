using Engine;
using Engine.UI;

namespace Screens.Widgets;

/// <summary>Shows which page of a pager is open, one picture per page.</summary>
public sealed class PageIndicator : Component
{
    private Sprite[] _pageSprites = [];
    private Image? _imageComponent;

    public Sprite[] PageSprites
    {
        get => _pageSprites;
        set => _pageSprites = value ?? [];
    }

    public PagedScrollView? ScrollSnap { get; set; }

    /// <summary>Called by the scene whenever the pager turns a page.</summary>
    public void SetPageIndicator()
    {
        _imageComponent ??= GetComponent<Image>();
        if (_imageComponent is null || ScrollSnap is null)
        {
            return;
        }

        var page = ScrollSnap.CurrentPage;
        // A pager with more pages than pictures keeps the picture it shows rather than failing.
        if (page >= 0 && page < _pageSprites.Length)
        {
            _imageComponent.Sprite = _pageSprites[page];
        }
    }

    protected override void Start() => _imageComponent = GetComponent<Image>();
}
