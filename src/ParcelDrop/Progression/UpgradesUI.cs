/*
 * Start collects the child buttons and calls UpdateUpgrades, which chooses the button offered for
 * an advertisement and restarts the shake loop. Each button's onLeveledUp leads back to
 * UpdateUpgrades, so a gained level brings a fresh choice. HandleStart stops the loop, slides the
 * panel out and then deactivates it.
 */
using System.Collections;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Progression;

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
            // The delays stagger the buttons: at the default timings the third starts at 0.2 s and
            // is full size at 0.55 s.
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
            // Cleared before the test below, because a rewarded button counts as interactable and
            // last time's offer would be missed as unaffordable.
            upgrades[i].isRewarded = false;
            upgrades[i].UpdateLevelAndPrice();
            if (!upgrades[i].IsInteractable()) unaffordable.Add(i);
        }
        if (unaffordable.Count > 0)
        {
            // The draw indexes the list of unaffordable buttons, not upgrades: with 0 and 2 in the
            // list, a draw of 1 picks button 2.
            var u = upgrades[unaffordable[randomIndex(unaffordable.Count)]];
            u.isRewarded = true;
            u.UpdateLevelAndPrice();
        }
        // The old loop must end first, or two loops would shake the buttons at overlapping times.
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
                // Asked at each turn, so a change in money since the last round counts.
                if (!u.IsInteractable()) continue;
                u.StartShake();
                yield return between;
            }
            // This is also the wait reached when no button is usable; without it the loop would
            // then spin without yielding.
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
