/*
 * Lays the active children of content out side by side, each as wide as this object's own
 * rectangle, and shows one by sliding content left. LateUpdate places the pages every frame and
 * rebuilds the dots when their number no longer matches. Drag handlers move content directly, then
 * hand over to GoToPage, which also serves Start, Next and Previous and is where currentPage
 * changes. Page numbers count active children only, so hiding a page renumbers those after it.
 */
using System.Numerics;

namespace ParcelDrop.Engine;

/// A horizontal row of pages, one viewport wide each, that snaps to a page when let go.
/// Pagination dots are made at run time under dotsContainer.
public sealed class PagedScroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
{
    /// The strip holding the pages as children, laid out left to right.
    public RectTransform? content;
    public RectTransform? dotsContainer;
    public Color dotColor = new(1, 1, 1, 0.4f);
    public Color activeDotColor = Color.white;
    public float dotSize = 24f;
    public float snapSeconds = 0.25f;
    /// Share of a page width a flick must travel to go to the next page.
    public float flickShare = 0.15f;

    /// Off while the pages must stay put (the garage's prize draw); buttons still page.
    public bool swipeEnabled = true;
    public int currentPage { get; private set; }
    public int pageCount => content == null ? 0 : ActivePages();
    public readonly EventList<int> onPageChanged = new();

    readonly List<Image> _dots = new();
    float _dragStartX;
    Tween? _snap;

    /// <summary>
    /// Falls back to 1 when there is no RectTransform or its width is still zero, as before the
    /// canvas layout has filled in _rect.
    /// </summary>
    float PageWidth => GetComponent<RectTransform>()?._rect.width is > 0 and var w ? w : 1f;

    /// <summary>
    /// Needs content to be set; pageCount checks that first.
    /// </summary>
    int ActivePages()
    {
        int n = 0;
        for (int i = 0; i < content!.transform.childCount; i++) if (content.transform.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    protected internal override void Start()
    {
        gameObject.AddComponentIfMissing<Mask>();
        RebuildDots();
        GoToPage(currentPage, animate: false);
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        // Pages follow the viewport size, so a resized window keeps whole pages.
        float w = PageWidth;
        int k = 0;
        for (int i = 0; i < content.transform.childCount; i++)
        {
            var page = content.transform.GetChild(i);
            if (!page.gameObject.activeSelf) continue;
            var prt = page.gameObject.GetComponent<RectTransform>();
            if (prt == null) continue;
            // Anchored to the left edge over the full height, so a sizeDelta height of 0 means as
            // tall as content, and the left pivot makes anchoredPosition.X the page's left edge.
            prt.anchorMin = new Vector2(0, 0);
            prt.anchorMax = new Vector2(0, 1);
            prt.pivot = new Vector2(0, 0.5f);
            prt.sizeDelta = new Vector2(w, 0);
            prt.anchoredPosition = new Vector2(k * w, 0);
            k++;
        }
        if (_dots.Count != k) RebuildDots();
    }

    /// Makes one dot per page (call after adding or removing pages).
    public void RebuildDots()
    {
        if (dotsContainer == null || content == null) return;
        foreach (var d in _dots) if (d) Destroy(d.gameObject);
        _dots.Clear();
        int n = pageCount;
        for (int i = 0; i < n; i++)
        {
            var dot = new GameObject("Dot" + i);
            dot.transform.SetParent(dotsContainer.transform, false);
            var rt = dot.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(dotSize, dotSize);
            // Centres the row on the container: three dots of size 24 sit at -43.2, 0 and 43.2.
            rt.anchoredPosition = new Vector2((i - (n - 1) / 2f) * dotSize * 1.8f, 0);
            var img = dot.AddComponent<Image>();
            img.sprite = Sprite.Circle;
            img.raycastTarget = false;
            _dots.Add(img);
        }
        PaintDots();
    }

    void PaintDots()
    {
        for (int i = 0; i < _dots.Count; i++) _dots[i].color = i == currentPage ? activeDotColor : dotColor;
    }

    /// <summary>
    /// Clamps page to the existing ones, or to 0 when there are none. The event comes last and only
    /// on a real change, when an animated slide has just begun.
    /// </summary>
    public void GoToPage(int page, bool animate = true)
    {
        if (content == null) return;
        int n = Math.Max(1, pageCount);
        page = Math.Clamp(page, 0, n - 1);
        bool changed = page != currentPage;
        // Set before the slide ends, so two quick calls to Next from page 0 reach page 2.
        currentPage = page;
        _snap?.Kill();
        // Page 2 at a width of 400 puts content at X = -800.
        var target = new Vector2(-page * PageWidth, content.anchoredPosition.Y);
        if (animate) _snap = content.TweenAnchoredPosition(target, snapSeconds).SetEase(Ease.OutCubic);
        else content.anchoredPosition = target;
        PaintDots();
        if (changed) onPageChanged.Invoke(page);
    }

    public void Next() => GoToPage(currentPage + 1);
    public void Previous() => GoToPage(currentPage - 1);

    public void OnPointerDown(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!swipeEnabled) return;
        // A snap still running would pull content against the finger.
        _snap?.Kill();
        _dragStartX = content?.anchoredPosition.X ?? 0;
    }

    public void OnDrag(PointerEventData e)
    {
        if (content == null || !swipeEnabled) return;
        var canvas = GetComponentInParent<Canvas>(true);
        // Turns the pointer's movement from screen pixels into canvas units.
        float scale = canvas?.scaleFactor ?? 1f;
        content.anchoredPosition += new Vector2(e.delta.X / scale, 0);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (content == null || !swipeEnabled) return;
        float moved = content.anchoredPosition.X - _dragStartX;
        int page = currentPage;
        // At a width of 400 and a share of 0.15, content must move more than 60 units. One drag
        // turns one page at most, and a shorter one slides back to the current page.
        if (moved < -PageWidth * flickShare) page++;
        else if (moved > PageWidth * flickShare) page--;
        GoToPage(page);
    }
}

public static class GameObjectComponentExtensions
{
    /// <summary>
    /// Returns a component already there unchanged, so repeated calls add no second one.
    /// </summary>
    public static T AddComponentIfMissing<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ContentTable.Kept)] T>(this GameObject go) where T : Component, new()
        => go.GetComponent<T>() ?? go.AddComponent<T>();
}
