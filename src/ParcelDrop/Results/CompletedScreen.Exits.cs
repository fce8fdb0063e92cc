/*
 * Handles the ways out of the results screen, which all meet in GainMoney. The multiply paths
 * first raise earnedTotal after a rewarded ad; the replay and prize game paths only set flags that
 * Restart reads. GainMoney pays, then calls Restart after a short delay to choose what loads next.
 * The _collecting flag is set there and never cleared, so whichever exit gets there first wins.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Results;

public sealed partial class CompletedScreen
{
    public void MultiplyMoneyByBar()
    {
        if (rewardBar == null || !rewardBar.gameObject.activeInHierarchy || _collecting) return;
        multiplyFactor = rewardBar.StopAndGetMultiplier(earnedTotal);
        if (multiplyBarButton != null) multiplyBarButton.interactable = false;
        // Leaves two seconds to see the stopped bar. If another exit pays meanwhile, MultiplyMoney
        // returns without showing an ad.
        Tween.DelayedCall(2f, MultiplyMoney).SetTarget(this);
    }

    public void MultiplyMoney()
    {
        if (_collecting) return;
        if (multiplyButton != null) multiplyButton.interactable = false;
        var ads = Ads.AdvertisingUtil.Instance;
        if (ads == null) return;
        ads.ShowRewardedAd(multiplyPlacement + Services.FirebaseHelper.GetPlacementExtraName(), ok =>
        {
            // Checked again because the answer comes later, when another exit may already have
            // paid. An ad that fails pays nothing and leaves the other exits usable.
            if (!ok || _collecting) return;
            Services.FirebaseHelper.InvokeCustomEvent("ab_money_multiplied");
            earnedTotal *= multiplyFactor;
            GainMoney();
        });
    }

    /// Pays once and leaves; every exit reloads the scene.
    public void GainMoney()
    {
        if (_collecting) return;
        // Set before paying, so a second press cannot pay twice.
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

    /// <summary>
    /// Set before GainMoney, read by Restart once the delay has passed.
    /// </summary>
    bool _replayAfter;

    /// The money is paid as by Collect, then the run just made plays again instead of a new one.
    void PlayReplay()
    {
        if (_collecting || Replays.ReplayStore.last == null) return;
        _replayAfter = true;
        showAdOnRestart = false;
        if (replayButton != null) replayButton.interactable = false;
        GainMoney();
    }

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
        if ((game.level?.isCompleted ?? false) && game.IsEventLevel())
        {
            // An uncollected event reward comes before a requested replay: it is marked pending,
            // then the saved current level is selected.
            if (!game.Save.IsEventRewardCollected(game.environment))
            {
                game.Save.SetPendingEventReward(game.environment);
                game.SelectLevel(game.Save.GetCurrentLevelIndex());
                return;
            }
        }
        if (_replayAfter && Replays.ReplayStore.last is { } replay)
        {
            // Play returns null when the replay starts; a refusal is logged and falls through to
            // the normal reload.
            if (Replays.Playback.Play(replay, game) is not { } refusal) return;
            Log.Warning($"[Replays] the last run is not played: {refusal}");
        }
        game.ReloadScene(showAdOnRestart);
    }
}
