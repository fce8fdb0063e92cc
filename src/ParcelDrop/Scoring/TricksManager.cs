using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Scoring;

/// The run's scoring. For now it keeps the traveled distance; the tricks and the run's earnings
/// join it with the scoring work.
public sealed class TricksManager : Component
{
    /// The largest distance in metres reached this run; -1 at the start. Never decreases, and
    /// freezes when the run completes.
    public float traveledDistanceInMeters = -1f;

    protected override void FixedUpdate()
    {
        var game = Game.current;
        var meter = game?.level?.distanceMeter;
        if (game == null || meter == null || game.vehicle == null || game.vehicle.state == Vehicle.State.Completed) return;
        float m = meter.currentDistance * game.unitToMeter;
        if (traveledDistanceInMeters < m) traveledDistanceInMeters = m;
    }
}

/// The HUD's distance counter. Its authored text is the format: {0} the number, {1} the unit.
public sealed class TraveledDistanceUI : Component
{
    public Text? distanceText;
    public float multiplicator = 1f;
    public string distanceFormat = "{0} {1}";
    public float lastDistance;
    public static bool useFtInsteadOfM;
    /// Flash at every multiple of this many; 0 never.
    public static int highlightDistance;
    public Color highlightColor = Color.FromHex("#ffd54f");

    TricksManager? _tricks;
    Tween? _colorTween, _scaleTween;
    long _shown = long.MinValue;
    bool _shownInFeet;

    protected override void Start()
    {
        if (distanceText != null) distanceFormat = distanceText.format;
        _tricks = FindObjectOfType<TricksManager>();
        Display(0);
    }

    protected override void Update()
    {
        if (_tricks != null && _tricks.traveledDistanceInMeters >= 0) Display(_tricks.traveledDistanceInMeters);
    }

    public void Display(float x)
    {
        long n = (long)MathF.Floor(multiplicator * x);
        if (highlightDistance > 0 && Math.Floor((double)n / highlightDistance) > Math.Floor(lastDistance / highlightDistance) && distanceText != null)
        {
            _colorTween?.Complete();
            var rest = distanceText.color;
            distanceText.color = highlightColor;
            var text = distanceText;
            _colorTween = Tween.To(() => text.color, c => text.color = c, rest, 0.65f).SetTarget(text);
            _scaleTween?.Kill();
            text.transform.localScale = new System.Numerics.Vector3(1.25f);
            _scaleTween = text.transform.TweenScale(1f, 0.65f);
        }
        lastDistance = n;
        // Redrawn only on a change, so the counter costs nothing while the number stands still.
        if (distanceText == null || n == _shown && useFtInsteadOfM == _shownInFeet) return;
        _shown = n;
        _shownInFeet = useFtInsteadOfM;
        distanceText.SetValue(n, useFtInsteadOfM ? "ft" : "m");
    }
}
