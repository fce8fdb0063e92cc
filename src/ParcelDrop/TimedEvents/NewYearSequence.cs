/*
 * Draws the delivery row from the saved stages and animates the cursor along it. Show snaps the
 * row to the stored state, while MoveCursor plays the step to the next stage and then calls back
 * into the screen. Both first run CollectItems, which reads the row once and remembers where the
 * cursor stood before any move.
 */
using System.Globalization;
using System.Numerics;
using ParcelDrop.Interface;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// The row of stages with the cursor on the last delivered one.
public sealed class NewYearSequence : Component
{
    public RectTransform? cursor;
    public Transform? itemsContainer;
    public Text? progressText;
    public float moveDuration = 0.6f;
    public Ease moveEase = Ease.InOutSine;
    [NotSerialized] public List<SequenceItem> items = new();
    public string deliverSfx = "";
    public Vector2 cursorStartAnchorPos;
    bool _collected;

    void CollectItems()
    {
        if (_collected) return;
        // A second pass would take the moved cursor's position as the start.
        _collected = true;
        items.Clear();
        if (itemsContainer != null)
            for (int i = 0; i < itemsContainer.childCount; i++)
            {
                // Children without a SequenceItem are skipped, and an item's place in this list is
                // the stage index it stands for.
                var it = itemsContainer.GetChild(i).gameObject.GetComponent<SequenceItem>();
                if (it != null) items.Add(it);
            }
        if (cursor != null) cursorStartAnchorPos = cursor.anchoredPosition;
    }

    Vector2 CursorAt(int index)
    {
        // An index of -1, nothing delivered yet, gives the start position; one past the end gives
        // the last item.
        if (index < 0 || items.Count == 0) return cursorStartAnchorPos;
        var item = items[Math.Min(index, items.Count - 1)];
        var container = itemsContainer?.gameObject.GetComponent<RectTransform>();
        // An item's position is relative to its container, so the container's X is added: 120 in a
        // container at -40 gives 80. Y stays at the start height.
        return new Vector2(item.rt.anchoredPosition.X + (container?.anchoredPosition.X ?? 0f), cursorStartAnchorPos.Y);
    }

    public void Show()
    {
        CollectItems();
        var ny = Game.current?.timedEvents?.newYear;
        var save = Game.current?.Save;
        if (ny == null || save == null) return;
        int index = ny.GetCurrentIndex();
        for (int i = 0; i < items.Count; i++)
        {
            items[i].completed?.SetActive(save.IsNewYearDeliveryCompleted(i));
            items[i].gameObject.GetComponent<NewYearStageMarker>()?.Refresh();
            var vehicle = ny.IsVehiclePrize(i);
            if (items[i].preview != null && vehicle != null) ShowPreview(items[i], vehicle);
        }
        if (progressText != null)
            progressText.text = string.Format(CultureInfo.InvariantCulture, progressText.format.Translate(), index + 1, ny.stages.Length);
        if (cursor != null)
        {
            Tween.KillTweensOf(cursor);
            cursor.anchoredPosition = CursorAt(index);
        }
    }

    readonly HashSet<SequenceItem> _previewed = new();

    void ShowPreview(SequenceItem item, Progression.CustomizationItem vehicle)
    {
        // Add returns false for an item already filled, so its preview is built once and later
        // calls of Show reuse it.
        if (!_previewed.Add(item)) return;
        item.preview!.Clear();
        item.preview.Create(vehicle.model);
    }

    public void SetPreviewsVisible(bool on)
    {
        CollectItems();
        foreach (var i in items) i.preview?.gameObject.SetActive(on);
    }

    /// Moves the cursor one stage on; arrived runs when it is there.
    public void MoveCursor(int toIndex, Action arrived)
    {
        CollectItems();
        if (deliverSfx.Length > 0) Game.current?.sound?.PlayEffect(deliverSfx);
        // Without a cursor the callback still has to run, or the delivery would stop before its
        // prize.
        if (cursor == null) { arrived(); return; }
        Tween.KillTweensOf(cursor);
        cursor.TweenAnchoredPosition(CursorAt(toIndex), moveDuration).SetEase(moveEase).SetTarget(cursor).OnComplete(arrived);
    }
}
