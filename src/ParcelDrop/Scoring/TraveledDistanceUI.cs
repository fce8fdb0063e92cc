using ParcelDrop.Engine;

namespace ParcelDrop.Scoring;

/// The HUD's distance counter. Its authored text is the format: {0} the number, {1} the unit.
public sealed class TraveledDistanceUI : Component
{
    public Text? distanceText;
    public float multiplicator = 1f;
    public float lastDistance;
    public static bool useFtInsteadOfM;
    /// Flash at every multiple of this many; 0 never.
    public static int highlightDistance;
    public Color highlightColor = Color.FromHex("#ffd54f");

    TricksManager? _tricks;
    // The flash runs on its own clock: no tween to allocate at every highlighted mark.
    const float FlashSeconds = 0.65f, FlashScale = 1.25f;
    float _flash = -1f;
    Color _restColor;
    long _shown = long.MinValue;
    bool _shownInFeet;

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
        // Redrawn only on a change, so the counter costs nothing while the number stands still.
        if (distanceText == null || n == _shown && useFtInsteadOfM == _shownInFeet) return;
        _shown = n;
        _shownInFeet = useFtInsteadOfM;
        distanceText.SetValue(n, useFtInsteadOfM ? "ft" : "m");
    }
}
