using System.Collections;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Progression;

/// One upgrade button: shows the stored level and the next level's price, buys with money, or
/// offers the level for a rewarded advertisement when it carries the badge.
public sealed class UpgradeUI : Component
{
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

    protected override void Start()
    {
        button?.onClick.Add(HandleClick);
        rt = GetComponent<RectTransform>();
        if (icon != null) _iconColor = icon.color;
        UpdateLevelAndPrice();
        Game.current?.onMoneyUpdated.Add(UpdateLevelAndPrice);
    }

    protected override void OnDestroy() => Game.current?.onMoneyUpdated.Remove(UpdateLevelAndPrice);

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
        if (button != null) button.interactable = usable;
        if (icon != null) icon.color = usable ? _iconColor : iconDisabledColor;
        var c = usable ? levelAndPriceColorDefault : levelAndPriceColorDisabled;
        if (levelText != null) levelText.color = c;
        if (priceText != null) priceText.color = c;
    }

    void HandleClick()
    {
        if (clickProgress) return;
        clickProgress = true;
        var game = Game.current;
        if (game == null) return;
        if (isRewarded)
        {
            game.ui?.loader?.SetActive(true);
            var ads = Ads.AdvertisingUtil.Instance;
            if (ads == null) { OnRewarded(false); return; }
            ads.ShowRewardedAd(placement + Remote.FirebaseHelper.GetPlacementExtraName(), OnRewarded);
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
        if (!posGained && rt != null)
        {
            posGained = true;
            startAnchoredPosition = rt.anchoredPosition;
        }
        StopShake();
        Game.current?.ChangeUpgradeLevel(upgradeType, 1);
        UpdateLevelAndPrice();
        onLeveledUp.Invoke();
        Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactHeavy);
        if (levelText != null)
        {
            Tween.KillTweensOf(levelText.transform);
            levelText.transform.localScale = new Vector3(1.35f);
            levelText.transform.TweenScale(1f, 1f).SetEase(Ease.OutBounce);
        }
        if (isJumpEnabled && rt != null)
        {
            jumpInProgress = true;
            var r = rt;
            var seq = Tween.Sequence();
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
        if (jumpInProgress) return;
        isShaking = true;
        currentShakeTime = 0f;
        _atRest = false;
    }

    public void StopShake()
    {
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
        float z = shakeCurve.Evaluate(shakeDuration > 0 ? currentShakeTime / shakeDuration : 0f) * shakeAmplitude;
        if (e.Z != z) transform.localEulerAngles = e with { Z = z };
        _atRest = !isShaking;
    }
}

/// The panel of upgrade buttons before a run: pops them in, offers one unaffordable upgrade for
/// an advertisement, shakes the affordable ones now and then, and slides away at launch.
public sealed class UpgradesUI : Component
{
    public UpgradeUI[] upgrades = Array.Empty<UpgradeUI>();
    public float showInDuration = 0.35f, showInInterval = 0.1f, showOutDuration = 0.4f, showOutY = -500f;
    public float shakeIntervalBetween = 0.4f, shakeIntervalLoop = 3f;
    Routine? _shake;

    /// Draws the free-upgrade choice; tests replace it to make the draw known.
    public static Func<int, int> randomIndex = n => Rng.Range(0, n);

    protected override void Start()
    {
        upgrades = GetComponentsInChildren<UpgradeUI>(true);
        if (Game.current?.IsFirst() ?? false)
        {
            foreach (var u in upgrades) u.gameObject.SetActive(false);
            return;
        }
        for (int i = 0; i < upgrades.Length; i++)
        {
            var t = upgrades[i].transform;
            t.localScale = Vector3.Zero;
            t.TweenScale(1f, showInDuration).SetEase(Ease.OutBack).SetDelay(showInInterval * i);
            upgrades[i].onLeveledUp.Add(UpdateUpgrades);
        }
        UpdateUpgrades();
    }

    public void UpdateUpgrades()
    {
        var unaffordable = new List<int>();
        for (int i = 0; i < upgrades.Length; i++)
        {
            upgrades[i].isRewarded = false;
            upgrades[i].UpdateLevelAndPrice();
            if (!upgrades[i].IsInteractable()) unaffordable.Add(i);
        }
        if (unaffordable.Count > 0)
        {
            var u = upgrades[unaffordable[randomIndex(unaffordable.Count)]];
            u.isRewarded = true;
            u.UpdateLevelAndPrice();
        }
        if (_shake != null) StopRoutine(_shake);
        _shake = StartRoutine(ShakeLoop());
    }

    IEnumerator ShakeLoop()
    {
        foreach (var u in upgrades) u.StopShake();
        yield return new WaitForSeconds(shakeIntervalLoop);
        var between = new WaitForSeconds(shakeIntervalBetween);
        var loop = new WaitForSeconds(shakeIntervalLoop);
        while (true)
        {
            foreach (var u in upgrades)
            {
                if (!u.IsInteractable()) continue;
                u.StartShake();
                yield return between;
            }
            yield return loop;
        }
    }

    public void HandleStart()
    {
        if (_shake != null) { StopRoutine(_shake); _shake = null; }
        var r = GetComponent<RectTransform>();
        if (r == null) { gameObject.SetActive(false); return; }
        var go = gameObject;
        r.TweenAnchoredPosition(r.anchoredPosition with { Y = showOutY }, showOutDuration).SetEase(Ease.OutSine).OnComplete(() => go.SetActive(false));
    }
}

/// The price curve of all three upgrades.
public sealed class UpgradesEconomics : Component
{
    public struct PriceGrow
    {
        public int startOnLevel;
        public int growValue;
    }

    public int basePrice = 100;
    public PriceGrow[] grows = Array.Empty<PriceGrow>();

    /// Price of the level after level. Rows take over in table order; the last row never applies.
    public int GetPrice(int level)
    {
        if (grows.Length == 0) throw new InvalidOperationException("UpgradesEconomics.grows is empty: no upgrade price can be given");
        int price = basePrice;
        if (level <= 0) return price;
        int increment = 0, row = 0;
        for (int j = 1; j <= level; j++)
        {
            while (j >= grows[row].startOnLevel && row < grows.Length - 1)
            {
                increment = grows[row].growValue;
                row++;
            }
            price += increment;
        }
        return price;
    }
}

/// The scene's economy: the upgrade price curve.
public sealed class EconomicsManager : Component
{
    public UpgradesEconomics? upgrades;

    protected override void Awake() => upgrades ??= GetComponent<UpgradesEconomics>();
}

/// The burst played when an upgrade levels up, in the upgrade's colour.
public sealed class UpgradeEffect : Component
{
    public Color[] colors = Array.Empty<Color>();
    public ParticleSystem? particles;
    public Image? sprite;
    public float duration = 0.6f;

    protected override void Start()
    {
        if (sprite != null) sprite.color = sprite.color with { a = 0f };
    }

    public void Show(int idx)
    {
        if (idx < 0 || idx >= colors.Length) return;
        var c = colors[idx];
        if (sprite != null)
        {
            var s = sprite;
            Tween.KillTweensOf(s);
            s.color = c;
            Tween.ToAlpha(() => s.color, v => s.color = v, 0f, duration).SetTarget(s);
        }
        if (particles == null) return;
        foreach (var p in particles.GetComponentsInChildren<ParticleSystem>(true))
        {
            p.startColor = c;
            p.Play();
        }
    }
}
