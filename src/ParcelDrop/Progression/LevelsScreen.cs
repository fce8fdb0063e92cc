using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// The level select: one page per level, then a "coming soon" page, opened on the level being played.
public sealed class LevelsScreen : Component, IMenuScreen
{
    public Button? closeButton, previousButton, nextButton;
    /// The row of pages that receives the tiles.
    public Transform? itemsParent;
    /// Copied once per level; stays inactive itself.
    public LevelItemUI? itemTemplate;
    /// The last page, kept after the tiles.
    public Transform? comingSoon;
    public PagedScroller? scrollSnap;
    public PopupScreen? popupScreen;
    [NotSerialized] public List<LevelItemUI> items = new();

    bool _wired;

    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        closeButton?.onClick.Add(Close);
        previousButton?.onClick.Add(() => scrollSnap?.Previous());
        nextButton?.onClick.Add(() => scrollSnap?.Next());
        scrollSnap?.onPageChanged.Add(_ => RefreshArrows());
    }

    public void Show()
    {
        Wire();
        var game = Game.current;
        int count = game?.levelManager?.GetLevelCount() ?? 0;
        if (items.Count == 0 && itemTemplate != null && itemsParent != null)
        {
            for (int i = 0; i < count; i++)
            {
                var item = Instantiate(itemTemplate, itemsParent);
                item.gameObject.name = "Level" + (i + 1);
                item.gameObject.SetActive(true);
                items.Add(item);
            }
        }
        for (int i = 0; i < items.Count; i++) items[i].SetLevel(i);
        comingSoon?.SetAsLastSibling();
        popupScreen?.Show();
        if (scrollSnap != null)
        {
            // Pages are a viewport wide, so the viewport needs its size before paging.
            GetComponentInParent<Canvas>(true)?.Layout();
            int page = Math.Clamp(game?.currentLevelIndex ?? 0, 0, Math.Max(0, items.Count - 1));
            scrollSnap.GoToPage(page, animate: false);
        }
        RefreshArrows();
    }

    public void Close() => popupScreen?.Close();

    void RefreshArrows()
    {
        if (scrollSnap == null) return;
        int page = scrollSnap.currentPage, last = scrollSnap.pageCount - 1;
        previousButton?.gameObject.SetActive(page > 0);
        nextButton?.gameObject.SetActive(page < last);
    }
}
