using Engine;
using Engine.UI;

namespace Screens.Widgets;

/// <summary>
/// A horizontal pager: its children are the pages and only the current one is shown. A swipe across it
/// (a drag of at least <see cref="SwipeThreshold"/> screen pixels, measured on release) turns one page.
/// </summary>
public sealed class PagedScrollView : Component, IDragHandler
{
    private int _currentPage;
    private float _dragDistance;
    private bool _dragging;

    public UiEvent<int> OnPageChanged { get; } = new();

    /// <summary>Screen pixels a swipe must travel to turn the page.</summary>
    public float SwipeThreshold { get; set; } = 60f;

    public int PageCount => Transform.ChildCount;

    public int CurrentPage => _currentPage;

    public void NextPage() => GoToPage(_currentPage + 1);

    public void PreviousPage() => GoToPage(_currentPage - 1);

    /// <summary>Shows page <paramref name="page"/>, clamped to the pages there are.</summary>
    public void GoToPage(int page)
    {
        var clamped = PageCount == 0 ? 0 : Math.Clamp(page, 0, PageCount - 1);
        var changed = clamped != _currentPage;
        _currentPage = clamped;
        ShowCurrentPage();
        if (changed)
        {
            OnPageChanged.Invoke(_currentPage);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        _dragging = true;
        _dragDistance = eventData.Position.X - eventData.PressPosition.X;
    }

    protected override void OnEnable() => ShowCurrentPage();

    protected override void Update()
    {
        if (!_dragging || !Input.GetMouseButtonUp(0))
        {
            return;
        }

        _dragging = false;
        var distance = _dragDistance;
        _dragDistance = 0f;
        if (distance <= -SwipeThreshold)
        {
            NextPage();
        }
        else if (distance >= SwipeThreshold)
        {
            PreviousPage();
        }
    }

    private void ShowCurrentPage()
    {
        for (var i = 0; i < PageCount; i++)
        {
            Transform.GetChild(i).GameObject.SetActive(i == _currentPage);
        }
    }
}
