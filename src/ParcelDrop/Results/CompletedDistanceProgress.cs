using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Results;

/// The results screen's distance bar: fills with the count, marks the previous best, and carries
/// a mark for every ticket still to be won on this level. Its scale ends at the level's target:
/// the last label is the target itself, with its unit.
public sealed class CompletedDistanceProgress : Component
{
    public Image? fillBar, bestBar;
    public RectTransform? barCursor, barCursorBest;
    public Text[] distances = Array.Empty<Text>();
    public ResultTicket? prizeDistanceSample;
    public int oneDistance, nextDistance, fullDistance;
    public string meterUnit = "m";
    /// A scale label closer than this share of the bar to a mark's own label gives way to it.
    public float markLabelClearance = 0.08f;
    public readonly List<ResultTicket> tickets = new();
    float _best;
    RectTransform? _fillRect, _bestRect;

    public void Reset(int next, int bestDistance)
    {
        _fillRect = fillBar?.GetComponent<RectTransform>();
        _bestRect = bestBar?.GetComponent<RectTransform>();
        nextDistance = fullDistance = next;
        oneDistance = distances.Length > 0 ? next / distances.Length : next;
        // A level without a next distance shows an empty bar rather than divide by zero.
        float best = next > 0 ? Math.Clamp((float)bestDistance / next, 0f, 1f) : 0f;
        _best = best;
        if (bestBar != null) bestBar.fillAmount = best;
        Place(barCursorBest, _bestRect, best);
        barCursorBest?.gameObject.SetActive(bestDistance > 0);
        int n = distances.Length;
        // Rounded shares of the target, so the end always reads the target even when it does not divide evenly.
        for (int i = 0; i < n; i++)
        {
            long at = (long)Math.Round((double)next * (i + 1) / n);
            if (i < n - 1) distances[i].SetValue(at);
            // The authored format through the tables: a language may write the unit without a space.
            else distances[i].text = string.Format(CultureInfo.InvariantCulture, distances[i].format.Translate(), at, meterUnit.Translate());
            distances[i].gameObject.SetActive(true);
        }

        foreach (var t in tickets) if (t) Destroy(t.gameObject);
        tickets.Clear();
        var game = Game.current;
        if (prizeDistanceSample != null && game?.level != null && next > 0)
        {
            var marks = game.level.ticketDistances;
            int j = game.Save.GetTicketDistancesGotOnLevel(game.currentLevelIndex, game.isSpecialLevel);
            int allowed = game.GetPrizeGameAvailableCount();
            while (allowed > 0 && j < marks.Length)
            {
                var t = Instantiate(prizeDistanceSample, prizeDistanceSample.transform.parent);
                t.gameObject.SetActive(true);
                t.distance = marks[j];
                t.fraction = (float)marks[j] / nextDistance;
                t.distanceText?.SetValue(marks[j]);
                for (int i = 0; i < n; i++)
                    if (MathF.Abs((float)(i + 1) / n - t.fraction) < markLabelClearance) distances[i].gameObject.SetActive(false);
                tickets.Add(t);
                j++;
                allowed--;
            }
        }
        prizeDistanceSample?.gameObject.SetActive(false);
        Show(0);
    }

    static void Place(RectTransform? item, RectTransform? bar, float f)
    {
        if (item == null || bar == null) return;
        float w = bar.rect.width;
        item.anchoredPosition = item.anchoredPosition with { X = Mathf.LerpUnclamped(-w / 2f, w / 2f, f) };
    }

    public void Show(int meterDistance)
    {
        float f = fullDistance > 0 ? Math.Clamp((float)meterDistance / fullDistance, 0f, 1f) : 0f;
        if (fillBar != null) fillBar.fillAmount = f;
        // Placed on every step: the bar has no width until the popup has been laid out once.
        Place(barCursor, _fillRect, f);
        Place(barCursorBest, _bestRect, _best);
        foreach (var t in tickets)
        {
            Place(t.rectTransform, _fillRect, t.fraction);
            t.UpdateDistance(meterDistance);
        }
    }
}
