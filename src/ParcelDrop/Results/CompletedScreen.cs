using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;

namespace ParcelDrop.Results;

/// The results popup: counts the run up into money with a bonus, records what the run won
/// (next level, lootbox, tickets), then offers the exits. A tap, a key or a pad button skips the count.
public sealed partial class CompletedScreen : Component, IPointerClickHandler
{
    public static readonly Setting<bool> isRouletteMultiplierEnabled = new("CompletedScreen.isRouletteMultiplierEnabled", true, "offer the swinging multiplier bar instead of the plain multiply button");
    /// Results screens shown since the application started.
    public static int attempt;

    public int earnedTotal;
    public PopupScreen? popupScreen;
    public Text? earnedText, bonusText, totalText, distanceText, bestDistanceText;
    public Text? multiplierText, multipliedText;
    public SmoothAppearUI? earnedBlock, bonusBlock, totalBlock;
    public GameObject? bestDistance, newBestDistance, onNextLevel, fastForward;
    public float bonusValue = 0.1f, bonusUpgrade = 0.05f;
    public CompletedDistanceProgress? distanceProgress;
    public Button? multiplyButton, multiplyBarButton, restartButton, prizeGameButton;
    /// Collects like Collect, then plays the run again.
    public Button? replayButton;
    public int multiplyFactor = 2, defaultFactor = 1;
    public string multiplyPlacement = "MultiplyTotal_x2";
    public int shownDistance, shownEarnings, shownBonus;
    public int bestDistanceValue, nextLevelDistance;
    public CompletedTrickUI? trickSample;
    /// Distance between the rows of the earnings lines, and how many rows fit above the multiplier bar.
    public float lineSpacing = 36f;
    public int lineRows = 3;
    public bool tricksEnabled = true;
    /// <summary>
    /// Negative infinity lets the very first step tick without waiting for an interval.
    /// </summary>
    public float distanceVibroInterval = 0.08f, lastDistanceVibroTime = float.NegativeInfinity;
    public Audio.GameSound? distanceTickSound;
    /// <summary>
    /// Pitch reached when the run covers the whole distance to the next level; shorter runs stop in
    /// proportion below it.
    /// </summary>
    public float distanceTargetPitch = 1.6f;
    public string numberTickSfx = "tick";
    public float numberTickInterval = 0.07f, lastNumberTickTime = float.NegativeInfinity;
    /// <summary>
    /// Handed to ReloadScene; the replay and prize game exits clear it.
    /// </summary>
    public bool showAdOnRestart = true;
    public RewardBarUI? rewardBar;
    public float showFullDistanceDuration = 2.5f, showIntervals = 0.3f, showEarnedDuration = 1.2f, showBonusDuration = 0.8f;
    public float showMultiplyButtonDelay = 0.6f, showRestartButtonDelay = 1.2f;
    /// <summary>
    /// Set once by ShowFinal; from then on taps are ignored.
    /// </summary>
    public bool areShowAnimationsFinished;
    public float buttonBounceDuration = 0.5f;

    Tween? _distanceTween, _earningsTween, _bonusTween, _final;
    Routine? _lines;
    bool _collecting;
    int _earned, _bonus, _runMeters;
    // Earnings lines are made when the screen opens, so the count itself allocates nothing.
    // The finish distance takes a slot in the timing but has no line of its own.
    readonly List<CompletedTrickUI> _pendingLines = new();
    int _lineSlots;
    EventSystem? _events;
    Action<ButtonPress>? _onButton;

    public int earned => _earned;
    public int bonus => _bonus;

    protected override void Start()
    {
        multiplyButton?.onClick.Add(MultiplyMoney);
        multiplyBarButton?.onClick.Add(MultiplyMoneyByBar);
        restartButton?.onClick.Add(GainMoney);
        prizeGameButton?.onClick.Add(ShowPrizeGame);
        replayButton?.onClick.Add(PlayReplay);
        _events = EventSystem.current;
        _onButton = OnButton;
        _events.onButton.Add(_onButton);
    }

    /// earned + floor(share × earned), the share growing with the Money level.
    public void ComputeReward()
    {
        var game = Game.current;
        _earned = game?.tricks?.earnedMoney ?? 0;
        int l = game?.GetLevelHandicapedUpgradeLevel(UpgradeUI.UpgradeType.Money) ?? 1;
        // Adds to the field itself, so this method relies on being called once per screen. At
        // level 3 the default share becomes 0.1 + 0.05 × 2 = 0.2, and earnings of 1234 then give a
        // bonus of 246 and a total of 1480.
        bonusValue += bonusUpgrade * (l - 1);
        // Never negative: a run cannot take money away.
        _bonus = Math.Max(0, (int)MathF.Floor(bonusValue * _earned));
        earnedTotal = Math.Max(0, _earned) + _bonus;
        attempt++;
        // The counter is static and outlives scene reloads, so the fifth, tenth and fifteenth
        // screens offer four times the money.
        if (attempt % 5 == 0) { multiplyFactor = 4; multiplyPlacement = "MultiplyTotal_x4"; }
        else { multiplyFactor = 2; multiplyPlacement = "MultiplyTotal_x2"; }
        defaultFactor = 1;
    }

    public void Show()
    {
        var game = Game.current;
        var level = game?.level;
        float unit = game?.unitToMeter ?? 1f;
        _runMeters = (int)MathF.Floor((level?.distanceMeter?.currentDistance ?? 0f) * unit);
        // The bar only shows where its button is offered: not with the plain multiply button, and
        // not on a run that wins the prize game, which offers nothing else.
        bool useBar = isRouletteMultiplierEnabled && !WinsPrizeGame(_runMeters);
        rewardBar?.gameObject.SetActive(useBar);
        if (useBar && rewardBar != null && popupScreen?.popup != null)
        {
            var p = popupScreen.popup;
            p.sizeDelta = p.sizeDelta with { Y = p.sizeDelta.Y + rewardBar.addHeightToPopup };
        }
        game?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactMedium);
        ComputeReward();
        multiplierText?.SetValue(multiplyFactor);
        multipliedText?.SetValue((long)earnedTotal * multiplyFactor);
        totalText?.SetValue(earnedTotal);

        nextLevelDistance = level?.distanceToNext ?? 0;
        bestDistanceValue = (int)MathF.Floor((game?.lastBestDistance ?? 0f) * unit);
        distanceProgress?.Reset(nextLevelDistance, bestDistanceValue);

        earnedText?.SetValue(0);
        earnedText?.gameObject.SetActive(false);
        bonusText?.SetValue(0);
        bonusText?.gameObject.SetActive(false);
        if (bestDistanceText != null) bestDistanceText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, bestDistanceText.format.Translate(), bestDistanceValue);
        bestDistance?.SetActive(bestDistanceValue > 0);
        newBestDistance?.SetActive(false);
        onNextLevel?.SetActive(false);

        popupScreen?.Show();
        shownDistance = 0;
        RefreshDistance();

        // A level without a next distance counts its run in no time rather than divide by zero.
        float f = nextLevelDistance > 0 ? Math.Clamp((float)_runMeters / nextLevelDistance, 0f, 1f) : 1f;
        float td = nextLevelDistance > 0 ? f * showFullDistanceDuration : 0f;
        float d0 = popupScreen?.showInOutDuration ?? 0f;
        _distanceTween = Tween.To(() => shownDistance, v => { shownDistance = v; RefreshDistance(); }, _runMeters, td).SetDelay(d0).SetTarget(this);
        var src = distanceTickSound?.source;
        if (src != null) distanceTickSound!.TweenPitch(Mathf.Lerp(src.pitch, distanceTargetPitch, f), td, d0);

        float t1 = d0 + td + showIntervals;
        _earningsTween = Tween.To(() => shownEarnings, v => { shownEarnings = v; RefreshMoney(earnedText, v); }, _earned, showEarnedDuration).SetDelay(t1).SetTarget(this);
        PrepareLines();
        _lines = StartRoutine(ShowLines(t1));
        earnedBlock?.Show(t1);

        float t2 = t1 + showEarnedDuration + showIntervals;
        _bonusTween = Tween.To(() => shownBonus, v => { shownBonus = v; RefreshMoney(bonusText, v); }, _bonus, showBonusDuration).SetDelay(t2).SetTarget(this);
        bonusBlock?.Show(t2);

        foreach (var b in new[] { multiplyButton, multiplyBarButton, restartButton, prizeGameButton, replayButton }) b?.gameObject.SetActive(false);
        fastForward?.SetActive(true);

        float t3 = t2 + showBonusDuration + showIntervals;
        _final = Tween.DelayedCall(t3, ShowFinal).SetTarget(this);
        totalBlock?.Show(t3);
    }

    protected override void OnDestroy()
    {
        Tween.KillTweensOf(this);
        if (_onButton != null) _events?.onButton.Remove(_onButton);
    }
}
