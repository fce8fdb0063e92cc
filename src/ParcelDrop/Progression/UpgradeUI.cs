using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Progression;

/// One upgrade button: shows the stored level and the next level's price, buys with money, or
/// offers the level for a rewarded advertisement when it carries the badge.
public sealed class UpgradeUI : Component
{
    /// <summary>
    /// GainLevel passes the number to UpgradeEffect.Show as an index into its colors, so
    /// renumbering these changes which colour plays.
    /// </summary>
    public enum UpgradeType { Engine = 0, Boost = 1, Money = 2 }

    public UpgradeType upgradeType;
    public Text? levelText, priceText;
    public Color levelAndPriceColorDisabled = new(1, 1, 1, 0.45f);
    public Image? icon;
    public Color iconDisabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Button? button;
    public Image? highlight;
    public GameObject? rewarded;
    public bool isRewarded;
    public Color levelAndPriceColorDefault = Color.white;
    public bool areTextsInited;
    public int level, price;
    public readonly EventList onLeveledUp = new();
    public float jumpHeight = 40f;
    public Vector2 startAnchoredPosition;
    public bool posGained;
    [NotSerialized] public RectTransform? rt;
    public bool clickProgress;
    public bool isHighlightEnabled = true, isJumpEnabled = true;
    public string placement = "FreeUpgrade";
    public AnimationCurve shakeCurve = new(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(0.5f, -1), new Keyframe(0.75f, 1), new Keyframe(1, 0));
    public float shakeDuration = 0.5f, shakeAmplitude = 6f;
    public float currentShakeTime;
    public bool isShaking, jumpInProgress;
    Color _iconColor = Color.white;
    // Once a stopped shake has put the button back at rest, there is nothing to do each frame.
    bool _atRest;

    Game? _game;

    protected override void Start()
    {
        button?.onClick.Add(HandleClick);
        rt = GetComponent<RectTransform>();
        if (icon != null) _iconColor = icon.color;
        UpdateLevelAndPrice();
        _game = Game.current;
        _game?.onMoneyUpdated.Add(UpdateLevelAndPrice);
        // A level won elsewhere (a New Year card) raises this card's price as a purchase would.
        _game?.onUpgradesUpdated.Add(UpdateLevelAndPrice);
    }

    protected override void OnDestroy()
    {
        // The game this card listens to, not whichever is current when the card goes.
        _game?.onMoneyUpdated.Remove(UpdateLevelAndPrice);
        _game?.onUpgradesUpdated.Remove(UpdateLevelAndPrice);
    }

    /// <summary>
    /// Compares against the price cached by the last refresh. A rewarded button ignores money, and
    /// without a game the balance counts as 0.
    /// </summary>
    public bool IsInteractable() => isRewarded || (Game.current?.GetMoney() ?? 0) >= price;

    public void UpdateLevelAndPrice()
    {
        clickProgress = false;
        if (!areTextsInited)
        {
            areTextsInited = true;
            // The labels keep their authored formats themselves; only the colour is taken here.
            if (levelText != null) levelAndPriceColorDefault = levelText.color;
        }
        var game = Game.current;
        level = game?.GetUpgradeLevel(upgradeType) ?? 1;
        levelText?.SetValue(level);
        price = game?.economics?.upgrades?.GetPrice(level) ?? 0;
        priceText?.SetValue(price);
        priceText?.gameObject.SetActive(!isRewarded);
        rewarded?.SetActive(isRewarded);
        bool usable = IsInteractable();
        if (button != null)
        {
            button.interactable = usable;
            // The free level is an advertisement: the focus never lands on it by itself.
            button.focusRole = isRewarded ? FocusRole.NeverFirst : FocusRole.Normal;
        }
        if (icon != null) icon.color = usable ? _iconColor : iconDisabledColor;
        var c = usable ? levelAndPriceColorDefault : levelAndPriceColorDisabled;
        if (levelText != null) levelText.color = c;
        if (priceText != null) priceText.color = c;
    }

    void HandleClick()
    {
        // Drops further clicks while an advertisement is pending. The flag is released by
        // UpdateLevelAndPrice, or by OnRewarded when no reward was earned.
        if (clickProgress) return;
        clickProgress = true;
        var game = Game.current;
        if (game == null) return;
        if (isRewarded)
        {
            game.ui?.loader?.SetActive(true);
            var ads = Ads.AdvertisingUtil.Instance;
            // With no advertising service this takes the same path as a failed advertisement, so
            // the loader is hidden and the button accepts clicks again.
            if (ads == null) { OnRewarded(false); return; }
            ads.ShowRewardedAd(placement + Services.FirebaseHelper.GetPlacementExtraName(), OnRewarded);
            return;
        }
        if (game.GetMoney() < price) return;
        // The money and the level reach the disk in one save: a crash leaves both or neither.
        using (Save.SaveManager.BeginBatch())
        {
            game.ChangeMoney(-price);
            GainLevel();
        }
    }

    void OnRewarded(bool success)
    {
        Game.current?.ui?.loader?.SetActive(false);
        if (success) GainLevel();
        else clickProgress = false;
    }

    void GainLevel()
    {
        rt ??= GetComponent<RectTransform>();
        // At rest the card's place is where it stands now (a narrow window may have moved it);
        // mid-jump it is the place the last jump started from.
        if (rt != null && !jumpInProgress)
        {
            posGained = true;
            startAnchoredPosition = rt.anchoredPosition;
        }
        StopShake();
        // The level changes before the refresh and the event, so listeners of onLeveledUp find the
        // new level and price already in place.
        Game.current?.ChangeUpgradeLevel(upgradeType, 1);
        UpdateLevelAndPrice();
        onLeveledUp.Invoke();
        Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactHeavy);
        if (levelText != null)
        {
            // Level-ups can follow each other within the one-second bounce, and an older scale
            // tween would fight the new one.
            Tween.KillTweensOf(levelText.transform);
            levelText.transform.localScale = new Vector3(1.35f);
            levelText.transform.TweenScale(1f, 1f).SetEase(Ease.OutBounce);
        }
        if (isJumpEnabled && rt != null)
        {
            jumpInProgress = true;
            var r = rt;
            var seq = Tween.Sequence();
            // Both legs aim at the stored place, not the current one, so repeated jumps do not
            // drift: from y 0 with jumpHeight 40 the card rises to 40 in 0.1 s and bounces back to
            // 0 in 0.5 s.
            seq.Append(r.TweenAnchoredPosition(startAnchoredPosition + new Vector2(0, jumpHeight), 0.1f));
            seq.Append(r.TweenAnchoredPosition(startAnchoredPosition, 0.5f).SetEase(Ease.OutBounce));
            seq.OnComplete(() => jumpInProgress = false);
        }
        if (isHighlightEnabled && highlight != null)
        {
            var h = highlight;
            h.color = h.color with { a = 1f };
            Tween.ToAlpha(() => h.color, c => h.color = c, 0f, 0.5f).SetTarget(h);
        }
        FindObjectOfType<UpgradeEffect>()?.Show((int)upgradeType);
    }

    public void StartShake()
    {
        // A request made during a jump is dropped, not kept for later.
        if (jumpInProgress) return;
        isShaking = true;
        currentShakeTime = 0f;
        _atRest = false;
    }

    public void StopShake()
    {
        // Only state is reset here. Clearing _atRest gives Update one more pass, which writes the
        // rotation for time 0 and then goes idle.
        isShaking = false;
        currentShakeTime = 0f;
        _atRest = false;
    }

    protected override void Update()
    {
        if (_atRest) return;
        if (isShaking)
        {
            currentShakeTime += Time.deltaTime;
            if (currentShakeTime > shakeDuration) StopShake();
        }
        var e = transform.localEulerAngles;
        // With the default curve, duration 0.5 and amplitude 6, a time of 0.125 s evaluates the
        // curve at 0.25 and tilts 6 degrees; 0.25 s gives -6. A duration of zero or less holds the
        // curve at its start and avoids the division.
        float z = shakeCurve.Evaluate(shakeDuration > 0 ? currentShakeTime / shakeDuration : 0f) * shakeAmplitude;
        if (e.Z != z) transform.localEulerAngles = e with { Z = z };
        _atRest = !isShaking;
    }
}
