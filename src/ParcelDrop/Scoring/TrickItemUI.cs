/*
 * Shows a reward banner by computing its opacity from elapsed time. ShowItem fills in the texts,
 * asks for the sound and starts the clock; Update then turns the elapsed seconds into an alpha
 * every frame until the fade-out ends and the clock goes back to idle.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Scoring;

/// The banner: fades in, stays, fades out; a new trick restarts it from where it is.
/// Driven by its own clock rather than tweens, so a banner costs no allocation.
public sealed class TrickItemUI : Component
{
    public Text? titleText, moneyText;
    public float fadeInDuration = 0.15f, stayDuration = 1.2f, fadeOutDuration = 0.3f;
    public float alpha;
    public string showSfx = "trick";
    [NotSerialized] public CanvasGroup? canvasGroup;
    float _elapsed = -1f, _fadeFrom;

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        Apply(alpha);
    }

    public void ShowItem(int money) => ShowItem(money, titleText?.text ?? "");

    public void ShowItem(int money, string title)
    {
        if (titleText != null) titleText.text = title;
        moneyText?.SetValue(money);
        Game.current?.sound?.PlayEffect(showSfx);
        // Starting from the present alpha avoids a jump when a banner is interrupted: cut off at
        // 0.4, it climbs from 0.4 to 1.
        _fadeFrom = alpha;
        _elapsed = 0f;
    }

    public bool isShowing => _elapsed >= 0f;

    protected override void Update()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.deltaTime;
        float e = _elapsed, stayEnd = fadeInDuration + stayDuration;
        float a;
        // With the default durations the stay ends at 1.35 s, so at 1.5 s alpha is 1 - 0.15 / 0.3
        // = 0.5.
        if (e < fadeInDuration) a = Mathf.Lerp(_fadeFrom, 1f, e / fadeInDuration);
        else if (e < stayEnd) a = 1f;
        else if (fadeOutDuration > 0 && e < stayEnd + fadeOutDuration) a = 1f - (e - stayEnd) / fadeOutDuration;
        else { a = 0f; _elapsed = -1f; }
        Apply(a);
    }

    void Apply(float a)
    {
        alpha = a;
        if (canvasGroup != null) canvasGroup.alpha = a;
    }
}
