/*
 * Detects whole turns of the vehicle and holds the HUD side that announces them. TrickVehicle sums
 * rotation per physics step and calls the current game's tricks object for each full turn.
 * TricksUI turns a trick kind, amount and combo count into a title and passes it to its single
 * TrickItemUI, which fades the banner on its own clock. The money shown here is only displayed; no
 * earnings are added up in these classes.
 */
using System.Globalization;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Scoring;

/// Integrates the vehicle's pitch and roll every physics step and reports whole turns.
/// The totals carry over, so a flip may be finished in pieces.
public sealed class TrickVehicle : Component
{
    public Vector3 lastRight, lastForward;
    public float totalX, totalZ;

    protected override void Start()
    {
        // Taking the starting pose as the reference makes the first physics step measure only the
        // rotation since then.
        lastForward = transform.forward;
        lastRight = transform.right;
    }

    protected override void FixedUpdate()
    {
        var f = transform.forward;
        var r = transform.right;
        // Pitch is the angle between the old and new forward around the right axis, and roll the
        // angle between the old and new right around the forward axis. Signed angles let turning
        // back undo earlier progress.
        float dX = Mathf.SignedAngle(f, lastForward, r);
        float dZ = Mathf.SignedAngle(r, lastRight, f);
        // The stored axes may change only after both angles are taken, since each angle compares
        // against the previous step.
        lastRight = r;
        lastForward = f;
        var tricks = Game.current?.tricks;
        totalX += dX;
        // A full turn is taken off and the remainder kept: 350 plus a step of 15 gives 365, which
        // reports one back flip and leaves 5. The turn is taken off even when there is no tricks
        // object to tell, so it is not reported later.
        while (totalX >= 360f) { totalX -= 360f; tricks?.HandleBackFlip(); }
        while (totalX <= -360f) { totalX += 360f; tricks?.HandleForwardFlip(); }
        totalZ += dZ;
        // Rolls to either side are reported alike, unlike pitch, where the sign decides between
        // back and front flip.
        while (totalZ >= 360f) { totalZ -= 360f; tricks?.ShowBarrelRoll(); }
        while (totalZ <= -360f) { totalZ += 360f; tricks?.ShowBarrelRoll(); }
    }
}

/// The HUD's trick announcements: one banner, titled by kind and combo count.
public sealed class TricksUI : Component
{
    public TrickItemUI? generalItem;
    public string launchSpeed = "Launch speed", landingDistance = "Landing distance", totalDistance = "Total distance";
    public string forwardFlip = "Front flip", backFlip = "Back flip", barrelRoll = "Barrel roll", destructions = "Destruction";

    public void ShowLaunchSpeed(int money) => ShowItem(GetLaunchSpeedTitle(), money);
    public void ShowLandingDistance(int money) => ShowItem(GetLandingDistanceTitle(), money);
    public void ShowTotalDistance(int money) => ShowItem(GetTotalDistanceTitle(), money);
    public void ShowForwardFlip(int money, int count) => ShowItem(GetForwardFlipsTitle(count), money);
    public void ShowBackFlip(int money, int count) => ShowItem(GetBackFlipsTitle(count), money);
    public void ShowBarrelRoll(int money, int count) => ShowItem(GetBarrelRollsTitle(count), money);
    public void ShowItem(string trickName, int money) => generalItem?.ShowItem(money, trickName);

    public enum Kind { ForwardFlip, BackFlip, BarrelRoll }

    public void ShowTrick(Kind kind, int money, int count)
    {
        switch (kind)
        {
            case Kind.ForwardFlip: ShowForwardFlip(money, count); break;
            case Kind.BackFlip: ShowBackFlip(money, count); break;
            default: ShowBarrelRoll(money, count); break;
        }
    }

    public string GetLaunchSpeedTitle() => launchSpeed.Translate();
    public string GetLandingDistanceTitle() => landingDistance.Translate();
    public string GetTotalDistanceTitle() => totalDistance.Translate();
    public string GetDestructionsTitle() => destructions.Translate();
    public string GetForwardFlipsTitle(int num) => Counted(forwardFlip, num);
    public string GetBackFlipsTitle(int num) => Counted(backFlip, num);
    public string GetBarrelRollsTitle(int num) => Counted(barrelRoll, num);

    // Combo titles are built once per language and count; a banner then allocates nothing.
    static readonly Dictionary<(string, int), string> s_counted = new();

    /// <summary>
    /// The count is added only from 2 up, so a first back flip reads "Back flip" and a third "Back
    /// flip x3", in whatever words the translation gives.
    /// </summary>
    static string Counted(string key, int num)
    {
        var title = key.Translate();
        if (num < 2) return title;
        // The key holds the translated title, not the untranslated one, so a language change leads
        // to new entries instead of stale text.
        if (!s_counted.TryGetValue((title, num), out var s))
            s_counted[(title, num)] = s = title + " x" + num.ToString(CultureInfo.InvariantCulture);
        return s;
    }
}

/// The banner: fades in, stays, fades out; a new trick restarts it from where it is.
/// Driven by its own clock rather than tweens, so a banner costs no allocation.
public sealed class TrickItemUI : Component
{
    public Text? titleText, moneyText;
    public float fadeInDuration = 0.15f, stayDuration = 1.2f, fadeOutDuration = 0.3f;
    public float alpha;
    public string showSfx = "trick";
    [NotSerialized] public CanvasGroup? canvasGroup;
    /// <summary>
    /// A negative _elapsed means idle; zero or more means a banner is running.
    /// </summary>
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
        // A fade-in of zero skips this branch, because e is never below 0 here, so the division by
        // zero is not reached.
        if (e < fadeInDuration) a = Mathf.Lerp(_fadeFrom, 1f, e / fadeInDuration);
        else if (e < stayEnd) a = 1f;
        else if (fadeOutDuration > 0 && e < stayEnd + fadeOutDuration) a = 1f - (e - stayEnd) / fadeOutDuration;
        else { a = 0f; _elapsed = -1f; }
        Apply(a);
    }

    void Apply(float a)
    {
        // Alpha is recorded even without a canvas group, because the next ShowItem starts its fade
        // from it.
        alpha = a;
        if (canvasGroup != null) canvasGroup.alpha = a;
    }
}
