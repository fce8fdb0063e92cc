/*
 * Shows one earnings line that drifts and fades on its own clock. Setup fills in the texts through
 * Prepare, which leaves the object inactive, then starts it with Play; a caller can also make the
 * two calls apart to delay the showing. Update then moves and fades the line until its time is up.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Results;

/// One earnings line: drifts and fades once shown.
public sealed class CompletedTrickUI : Component
{
    public Text? trickNameText, earnedText;
    [NotSerialized] public RectTransform? rect;
    [NotSerialized] public CanvasGroup? canvasGroup;
    public Vector2 offset = new(0, 60);
    public float duration = 1.6f;
    public float lerp = 1f;

    public void Setup(string title, int money)
    {
        Prepare(title, money);
        Play();
    }

    public void Prepare(string title, int money)
    {
        rect = GetComponent<RectTransform>();
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        if (trickNameText != null) trickNameText.text = title;
        if (earnedText != null) earnedText.text = money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        gameObject.SetActive(false);
    }

    Vector2 _start;
    /// <summary>
    /// Seconds since Play; a negative value means idle, so Update returns at once.
    /// </summary>
    float _age = -1f;

    /// Shows the line; it drifts by offset and fades out over duration on its own clock.
    public void Play()
    {
        gameObject.SetActive(true);
        if (rect != null) _start = rect.anchoredPosition;
        lerp = 1f;
        _age = 0f;
        if (canvasGroup != null) canvasGroup.alpha = 1f;
    }

    protected override void Update()
    {
        if (_age < 0) return;
        _age += Time.deltaTime;
        // With duration 1.6, an age of 0.8 gives k = 0.5: half the offset and alpha 0.5. A zero
        // duration jumps straight to the end.
        float k = duration > 0 ? Math.Clamp(_age / duration, 0f, 1f) : 1f;
        if (rect != null) rect.anchoredPosition = _start + offset * k;
        lerp = 1f - k;
        if (canvasGroup != null) canvasGroup.alpha = lerp;
        if (k >= 1f) _age = -1f;
    }
}
