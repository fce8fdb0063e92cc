namespace ParcelDrop.Ads;

public sealed partial class AdvertisingUtil
{
    /// The callback gets true only when the reward was earned, and runs exactly once.
    public void ShowRewardedAd(string placement, Action<bool>? afterRewardAction = null)
    {
        if (_rewardedPending)
        {
            // Replaced: the older request ends without a reward, whatever its video still reports.
            var older = _afterRewardAction;
            _afterRewardAction = null;
            _graceLeft = -1f;
            if (_rewardedShowing) _rewardedStale = true;
            older?.Invoke(false);
            OnRewardedComplete?.Invoke(false);
        }
        _afterRewardAction = afterRewardAction;
        _rewardedPending = true;
        OnAdsTakeAppControl?.Invoke();
        if (_rewardedShowing)
        {
            // The network is still busy with the older video; this one follows when it closes.
            _waitingPlacement = placement;
            return;
        }
        TryShowRewarded(placement);
    }

    void TryShowRewarded(string placement)
    {
        if (_adsAdapter == null || !_adsAdapter.IsRewardedPlacementReady(placement) || IsPlacementIgnored(placement))
        {
            FinishRewarded(false);
            return;
        }
        _rewardedVideoFinished = false;
        _rewardedShowing = true;
        _rewardedStale = false;
        _adsAdapter.ShowRewardedAd(placement);
    }

    public void HandleRewardedOpened()
    {
        if (_rewardedShowing) AdsHasControl = true;
    }

    /// Playback ended or the reward was granted; reported twice, it still counts once.
    public void HandleRewardedEarned()
    {
        if (_rewardedStale || !_rewardedPending) return;
        if (_graceLeft >= 0)
        {
            // The reward came after the close, within the grace: it was earned.
            FinishRewarded(true);
            return;
        }
        if (_rewardedShowing) _rewardedVideoFinished = true;
    }

    public void HandleRewardedClosed()
    {
        if (!_rewardedShowing) return;
        _rewardedShowing = false;
        if (_rewardedStale) { VideoGone(); return; }
        if (_rewardedVideoFinished) FinishRewarded(true);
        else if (lateRewardGrace > 0) _graceLeft = lateRewardGrace;
        else FinishRewarded(false);
    }

    public void HandleRewardedShowFailed(string error)
    {
        if (!_rewardedShowing) return;
        Debug.LogError("rewarded video failed to show: " + error);
        _rewardedShowing = false;
        if (_rewardedStale) { VideoGone(); return; }
        FinishRewarded(false);
    }

    void VideoGone()
    {
        _rewardedStale = false;
        var next = _waitingPlacement;
        _waitingPlacement = null;
        if (next != null && _rewardedPending) TryShowRewarded(next);
    }

    void FinishRewarded(bool rewarded)
    {
        _graceLeft = -1f;
        if (!_rewardedPending) return;
        _rewardedPending = false;
        var after = _afterRewardAction;
        _afterRewardAction = null;
        after?.Invoke(rewarded);
        OnAdsLostAppControl?.Invoke();
        if (rewarded) ignoreInterstitialTimer = Now + AfterRewardPause;
        OnRewardedComplete?.Invoke(rewarded);
        AdsHasControl = _interstitialPending && _interstitialShowing;
    }
}
