using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Scoring;

/// The HUD's distance counter. Its authored text is the format: {0} the number, {1} what follows
/// it. That is the unit, or with a goalFormat the level's target and the unit ("173 / 250 m").
public sealed class TraveledDistanceUI : Component
{
    public Text? distanceText;
    public float multiplicator = 1f;
    public float lastDistance;
    public static readonly Setting<bool> useFtInsteadOfM = new("TraveledDistanceUI.useFtInsteadOfM", false, "show distances in feet");
    public static readonly Setting<int> highlightDistance = new("TraveledDistanceUI.highlightDistance", 0, 0, 100_000, "flash the distance counter at every multiple of this many metres (0 never)");
    public Color highlightColor = Color.FromHex("#ffd54f");
    /// What follows the number while the level has a target: {0} the target, {1} the unit. Empty
    /// shows the unit alone.
    public string goalFormat = "";
    public string meterUnit = "m", feetUnit = "ft";

    TricksManager? _tricks;
    // The flash runs on its own clock: no tween to allocate at every highlighted mark.
    const float FlashSeconds = 0.65f, FlashScale = 1.25f;
    float _flash = -1f;
    Color _restColor;
    long _shown = long.MinValue;
    string? _shownTail;
    // The words after the number, built again only when the target or the unit changes.
    string? _tail;
    long _tailGoal = long.MinValue;
    bool _tailInFeet;

    protected override void Start()
    {
        _tricks = FindObjectOfType<TricksManager>();
        Display(0);
    }

    protected override void Update()
    {
        if (_tricks != null && _tricks.traveledDistanceInMeters >= 0) Display(_tricks.traveledDistanceInMeters);
        if (_flash < 0 || distanceText == null) return;
        _flash += Time.deltaTime;
        float k = Mathf.Clamp01(_flash / FlashSeconds);
        distanceText.color = Color.Lerp(highlightColor, _restColor, k);
        distanceText.transform.localScale = new System.Numerics.Vector3(Mathf.Lerp(FlashScale, 1f, k));
        if (k >= 1f) _flash = -1f;
    }

    public void Display(float x)
    {
        long n = (long)MathF.Floor(multiplicator * x);
        if (highlightDistance > 0 && Math.Floor((double)n / highlightDistance) > Math.Floor(lastDistance / highlightDistance) && distanceText != null)
        {
            if (_flash < 0) _restColor = distanceText.color;
            _flash = 0f;
        }
        lastDistance = n;
        if (distanceText == null) return;
        var tail = Tail();
        // Redrawn only on a change, so the counter costs nothing while the number stands still.
        if (n == _shown && ReferenceEquals(tail, _shownTail)) return;
        _shown = n;
        _shownTail = tail;
        distanceText.SetValue(n, tail);
    }

    /// The level's target in the counter's units; 0 without a level or a goalFormat.
    long Goal()
    {
        if (goalFormat.Length == 0) return 0;
        int target = Game.current?.level?.distanceToNext ?? 0;
        return target > 0 ? (long)MathF.Floor(multiplicator * target) : 0;
    }

    string Tail()
    {
        long goal = Goal();
        if (_tail != null && goal == _tailGoal && useFtInsteadOfM == _tailInFeet) return _tail;
        _tailGoal = goal;
        _tailInFeet = useFtInsteadOfM;
        var unit = (useFtInsteadOfM ? feetUnit : meterUnit).Translate();
        _tail = goal > 0 ? string.Format(CultureInfo.InvariantCulture, goalFormat.Translate(), goal, unit) : unit;
        return _tail;
    }
}
