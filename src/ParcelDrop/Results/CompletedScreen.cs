using System.Collections;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;

namespace ParcelDrop.Results;

/// The results popup: counts the run up into money with a bonus, records what the run won
/// (next level, lootbox, tickets), then offers the exits. A tap skips the count.
public sealed class CompletedScreen : Component, IPointerClickHandler
{
    public static bool isRouletteMultiplierEnabled = true;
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
    public int multiplyFactor = 2, defaultFactor = 1;
    public string multiplyPlacement = "MultiplyTotal_x2";
    public int shownDistance, shownEarnings, shownBonus;
    public int bestDistanceValue, nextLevelDistance;
    public CompletedTrickUI? trickSample;
    public bool tricksEnabled = true;
    public float distanceVibroInterval = 0.08f, lastDistanceVibroTime = float.NegativeInfinity;
    public Audio.GameSound? distanceTickSound;
    public float distanceTargetPitch = 1.6f;
    public string numberTickSfx = "tick";
    public float numberTickInterval = 0.07f, lastNumberTickTime = float.NegativeInfinity;
    public bool showAdOnRestart = true;
    public RewardBarUI? rewardBar;
    public float showFullDistanceDuration = 2.5f, showIntervals = 0.3f, showEarnedDuration = 1.2f, showBonusDuration = 0.8f;
    public float showMultiplyButtonDelay = 0.6f, showRestartButtonDelay = 1.2f;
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

    public int earned => _earned;
    public int bonus => _bonus;

    protected override void Start()
    {
        multiplyButton?.onClick.Add(MultiplyMoney);
        multiplyBarButton?.onClick.Add(MultiplyMoneyByBar);
        restartButton?.onClick.Add(GainMoney);
        prizeGameButton?.onClick.Add(ShowPrizeGame);
    }

    /// earned + floor(share × earned), the share growing with the Money level.
    public void ComputeReward()
    {
        var game = Game.current;
        _earned = game?.tricks?.earnedMoney ?? 0;
        int l = game?.GetLevelHandicapedUpgradeLevel(UpgradeUI.UpgradeType.Money) ?? 1;
        bonusValue += bonusUpgrade * (l - 1);
        // Never negative: a run cannot take money away.
        _bonus = Math.Max(0, (int)MathF.Floor(bonusValue * _earned));
        earnedTotal = Math.Max(0, _earned) + _bonus;
        attempt++;
        if (attempt % 5 == 0) { multiplyFactor = 4; multiplyPlacement = "MultiplyTotal_x4"; }
        else { multiplyFactor = 2; multiplyPlacement = "MultiplyTotal_x2"; }
        defaultFactor = 1;
    }

    public void Show()
    {
        var game = Game.current;
        if (isRouletteMultiplierEnabled && rewardBar != null && popupScreen?.popup != null)
        {
            var p = popupScreen.popup;
            p.sizeDelta = p.sizeDelta with { Y = p.sizeDelta.Y + rewardBar.addHeightToPopup };
        }
        game?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactMedium);
        ComputeReward();
        multiplierText?.SetValue(multiplyFactor);
        multipliedText?.SetValue((long)earnedTotal * multiplyFactor);
        totalText?.SetValue(earnedTotal);

        var level = game?.level;
        nextLevelDistance = level?.distanceToNext ?? 0;
        float unit = game?.unitToMeter ?? 1f;
        _runMeters = (int)MathF.Floor((level?.distanceMeter?.currentDistance ?? 0f) * unit);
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

        foreach (var b in new[] { multiplyButton, multiplyBarButton, restartButton, prizeGameButton }) b?.gameObject.SetActive(false);
        fastForward?.SetActive(true);

        float t3 = t2 + showBonusDuration + showIntervals;
        _final = Tween.DelayedCall(t3, ShowFinal).SetTarget(this);
        totalBlock?.Show(t3);
    }

    void RefreshDistance()
    {
        var game = Game.current;
        if (Time.time - lastDistanceVibroTime >= distanceVibroInterval)
        {
            lastDistanceVibroTime = Time.time;
            game?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactLight);
            distanceTickSound?.PlayEffect();
        }
        if (shownDistance > bestDistanceValue)
        {
            bestDistance?.SetActive(false);
            newBestDistance?.SetActive(true);
        }
        if (shownDistance > nextLevelDistance) onNextLevel?.SetActive(game?.level?.isCompleted ?? false);
        distanceText?.SetValue(shownDistance);
        distanceProgress?.Show(shownDistance);
    }

    void RefreshMoney(Text? label, int value)
    {
        if (Time.time - lastNumberTickTime >= numberTickInterval)
        {
            lastNumberTickTime = Time.time;
            Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactLight);
            Game.current?.sound?.PlayEffect(numberTickSfx);
        }
        if (label == null) return;
        if (!label.gameObject.activeSelf) label.gameObject.SetActive(true);
        label.SetValue(value);
    }

    /// One line per source, in the order they are shown; the finish distance has a slot but no line.
    void PrepareLines()
    {
        _pendingLines.Clear();
        _lineSlots = 0;
        if (trickSample == null) return;
        trickSample.gameObject.SetActive(false);
        var tricks = Game.current?.tricks;
        // The titles come from the trick banner, which knows their keys and languages.
        var ui = Game.current?.ui?.hud?.tricks;
        if (!tricksEnabled || tricks == null) return;
        void Line(bool has, int money, string title)
        {
            if (!has) return;
            var line = Instantiate(trickSample, trickSample.transform.parent);
            line.Prepare(title, money);
            _pendingLines.Add(line);
        }
        Line(tricks.launchSpeedEarnings > 0, tricks.launchSpeedEarnings, ui?.GetLaunchSpeedTitle() ?? "Launch speed");
        Line(tricks.landingDistanceEarnings > 0, tricks.landingDistanceEarnings, ui?.GetLandingDistanceTitle() ?? "Landing distance");
        Line(tricks.totalForwardFlips > 0, tricks.totalForwardFlips * tricks.moneyPerForwardFlip, ui?.GetForwardFlipsTitle(tricks.totalForwardFlips) ?? "Front flip");
        Line(tricks.totalBackFlips > 0, tricks.totalBackFlips * tricks.moneyPerBackFlip, ui?.GetBackFlipsTitle(tricks.totalBackFlips) ?? "Back flip");
        Line(tricks.totalBarrelFlips > 0, tricks.totalBarrelFlips * tricks.moneyPerBarrelRoll, ui?.GetBarrelRollsTitle(tricks.totalBarrelFlips) ?? "Barrel roll");
        Line(tricks.destructionsMoney > 0, tricks.destructionsMoney, ui?.GetDestructionsTitle() ?? "Destruction");
        _lineSlots = _pendingLines.Count + (tricks.finishDistanceEarnings > 0 ? 1 : 0);
    }

    IEnumerator ShowLines(float delay)
    {
        int n = _lineSlots;
        if (n == 0) yield break;
        yield return new WaitForSeconds(delay);
        var interval = new WaitForSeconds(showEarnedDuration / n);
        // Lines show in order; the finish distance's slot is the empty pause at the end.
        for (int i = 0; i < n; i++)
        {
            if (i < _pendingLines.Count) _pendingLines[i].Play();
            yield return interval;
        }
    }

    /// A tap during the count shows the end at once.
    public void OnPointerClick(PointerEventData e) => Skip();

    public void Skip()
    {
        if (areShowAnimationsFinished || _final == null) return;
        _distanceTween?.Complete();
        _earningsTween?.Complete();
        _bonusTween?.Complete();
        if (_lines != null) { StopRoutine(_lines); _lines = null; }
        earnedBlock?.Finish();
        bonusBlock?.Finish();
        totalBlock?.Finish();
        _final?.Kill();
        ShowFinal();
    }

    public void ShowFinal()
    {
        if (areShowAnimationsFinished) return;
        fastForward?.SetActive(false);
        areShowAnimationsFinished = true;
        _distanceTween = _earningsTween = _bonusTween = _final = null;
        var game = Game.current;
        if (game == null) return;
        // Unlock, lootbox and tickets are saved with the collected money, in one write.
        using var batch = Save.SaveManager.Defer();
        int index = game.currentLevelIndex;
        if (game.isSpecialLevel) Remote.Analytics.LogEvent("level_completed_" + index);
        else
        {
            GrantLootbox();
            if ((game.level?.isCompleted ?? false) && !game.Save.GetLevelUnlocked(index + 1))
            {
                game.Save.SetLevelUnlocked(index + 1, true);
                Remote.Analytics.LogEvent("level_opened_" + (index + 1));
                Remote.Analytics.LogEvent("level_completed_" + index);
            }
        }
        if (UpdateTickets() && prizeGameButton != null)
        {
            var b = prizeGameButton.transform;
            GameUI.ShowButton(b, 0f, () => ScaleBounce.Pulse(b, Vector3.One, 1.1f, buttonBounceDuration, Ease.InOutSine));
            return;
        }
        if (restartButton != null) GameUI.ShowButton(restartButton.transform, showRestartButtonDelay);
        if (isRouletteMultiplierEnabled && multiplyBarButton != null) multiplyBarButton.gameObject.SetActive(true);
        else if (multiplyButton != null)
        {
            var b = multiplyButton.transform;
            GameUI.ShowButton(b, showMultiplyButtonDelay, () => ScaleBounce.Pulse(b, Vector3.One, 1.1f, buttonBounceDuration, Ease.InOutSine));
        }
    }

    void GrantLootbox()
    {
        var game = Game.current!;
        int index = game.currentLevelIndex;
        if (game.Save.IsLevelCompleted(index) || !(game.level?.isCompleted ?? false)) return;
        int hidden = game.customization?.GetHiddenLockedCount() ?? 0;
        int held = game.Save.GetLootboxes();
        if (hidden - held > 0) game.Save.SetLootboxes(held + 1);
        game.Save.SetNewLootboxLevel(index);
        game.Save.SetLevelCompleted(index, true);
    }

    /// Tickets for the marks this run passed; true when the prize game can be played now.
    public bool UpdateTickets()
    {
        var game = Game.current!;
        var marks = game.level?.ticketDistances ?? Array.Empty<int>();
        int index = game.currentLevelIndex;
        int got = game.Save.GetTicketDistancesGotOnLevel(index, game.isSpecialLevel);
        int tickets = game.Save.GetPrizeGameTickets();
        while (got < marks.Length && shownDistance >= marks[got])
        {
            got++;
            game.Save.SetTicketDistancesGotOnLevel(index, got, game.isSpecialLevel);
            tickets++;
        }
        int available = Math.Min(game.GetPrizeGameAvailableCount(), tickets);
        if (available <= 0) return false;
        game.Save.SetPrizeGameTickets(available);
        // Tickets are kept for the garage; without a prize game in the scene the normal exits stay.
        return game.ui?.garage is IStartupScreen;
    }

    public void MultiplyMoneyByBar()
    {
        if (rewardBar == null || _collecting) return;
        multiplyFactor = rewardBar.StopAndGetMultiplier(earnedTotal);
        if (multiplyBarButton != null) multiplyBarButton.interactable = false;
        Tween.DelayedCall(2f, MultiplyMoney).SetTarget(this);
    }

    public void MultiplyMoney()
    {
        if (_collecting) return;
        if (multiplyButton != null) multiplyButton.interactable = false;
        var ads = Ads.AdvertisingUtil.Instance;
        if (ads == null) return;
        ads.ShowRewardedAd(multiplyPlacement + Remote.FirebaseHelper.GetPlacementExtraName(), ok =>
        {
            if (!ok || _collecting) return;
            Remote.FirebaseHelper.InvokeCustomEvent("ab_money_multiplied");
            earnedTotal *= multiplyFactor;
            GainMoney();
        });
    }

    /// Pays once and leaves; every exit reloads the scene.
    public void GainMoney()
    {
        if (_collecting) return;
        _collecting = true;
        if (multiplyButton != null) { multiplyButton.interactable = false; multiplyButton.gameObject.SetActive(false); }
        if (multiplyBarButton != null) multiplyBarButton.interactable = false;
        if (restartButton != null) { restartButton.interactable = false; restartButton.gameObject.SetActive(false); }
        earnedTotal = Math.Max(0, earnedTotal * defaultFactor);
        var game = Game.current;
        game?.ChangeMoney(earnedTotal);
        game?.ui?.moneyUI?.AddValue(earnedTotal, 0.5f);
        Tween.DelayedCall(0.6f, Restart).SetTarget(this);
    }

    public bool isCollecting => _collecting;

    void ShowPrizeGame()
    {
        if (prizeGameButton != null) prizeGameButton.interactable = false;
        showAdOnRestart = false;
        GainMoney();
    }

    void Restart()
    {
        var game = Game.current;
        if (game == null) return;
        if ((game.level?.isCompleted ?? false) && game.isSpecialLevel)
        {
            var key = game.environment + WallClock.Now.Year.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!game.Save.GetCollectedRewards().Contains(key))
            {
                game.Save.SetPendingEventReward(game.environment);
                game.SelectLevel(game.Save.GetCurrentLevelIndex());
                return;
            }
        }
        game.ReloadScene(showAdOnRestart);
    }

    protected override void OnDestroy() => Tween.KillTweensOf(this);
}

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
        float k = duration > 0 ? Math.Clamp(_age / duration, 0f, 1f) : 1f;
        if (rect != null) rect.anchoredPosition = _start + offset * k;
        lerp = 1f - k;
        if (canvasGroup != null) canvasGroup.alpha = lerp;
        if (k >= 1f) _age = -1f;
    }
}

/// The swinging multiplier bar: where the cursor stops decides the multiplier.
public sealed class RewardBarUI : Component
{
    public RectTransform? cursor;
    public Ease easing = Ease.InOutSine;
    public float duration = 0.9f;
    /// angles[0] is the widest swing in degrees; every value is a threshold.
    public float[] angles = { 60f, 35f, 12f };
    public float addHeightToPopup = 160f;
    public SmoothAppearUI? totalMoney;
    public Text? totalMoneyMultiplierText, totalMoneyText;
    public float lerp = 1f;
    bool _stopped;
    // The sweep runs on the bar's own clock: no tween to make every half-period.
    float _t;
    float _from = 1f;

    protected override void Start()
    {
        lerp = 1f;
        _from = 1f;
        _t = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_stopped || duration <= 0) return;
        _t += Time.deltaTime;
        while (_t >= duration) { _t -= duration; _from = -_from; }
        lerp = Mathf.LerpUnclamped(_from, -_from, Easing.Evaluate(easing, _t / duration));
        Apply();
    }

    void Apply()
    {
        if (cursor == null || angles.Length == 0) return;
        cursor.transform.localEulerAngles = new Vector3(0, 0, angles[0] * lerp);
    }

    /// 1 + the number of thresholds at or beyond where the cursor stopped: at least 2.
    public static int MultiplierAt(float[] angles, float lerp)
    {
        if (angles.Length == 0) return 2;
        float a = MathF.Abs(angles[0] * lerp);
        int m = 1;
        foreach (var t in angles) if (t >= a) m++;
        return m;
    }

    public int StopAndGetMultiplier(int earned)
    {
        _stopped = true;
        Apply();
        int m = MultiplierAt(angles, lerp);
        totalMoneyMultiplierText?.SetValue(m);
        totalMoneyText?.SetValue((long)earned * m);
        totalMoney?.Show(0f);
        return m;
    }
}

/// The compact end-of-run banner, used instead of the results screen when its switch is on.
/// It shows the run's money and pays nothing; a press starts the next run.
public sealed class CompletedSlot : Component
{
    public ScaleBounce? header;
    public Text? reward;
    public int shownRewardValue;

    protected override void Start() => GetComponent<Button>()?.onClick.Add(() => Game.current?.ReloadScene(false));

    public void Show()
    {
        gameObject.SetActive(true);
        transform.localScale = Vector3.Zero;
        transform.TweenScale(1f, 0.5f).SetEase(Ease.OutSine);
        int earned = Game.current?.tricks?.earnedMoney ?? 0;
        Tween.To(() => shownRewardValue, v => { shownRewardValue = v; reward?.SetValue(v); }, earned, 3f).SetTarget(this);
        if (header == null) return;
        var h = header;
        h.transform.localScale = Vector3.Zero;
        h.transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(1f).OnComplete(h.StartScale);
    }
}
