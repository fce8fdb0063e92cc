using System.Collections;
using ParcelDrop.Engine;
using ParcelDrop.Interface;
using ParcelDrop.Progression;
using ParcelDrop.Save;
using ParcelDrop.Scoring;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Flow;

public sealed partial class Game
{
    public Interface.GameUI? ui;
    public TricksManager? tricks;
    public ILevelManager? levelManager;
    public int currentLevelIndex;
    public bool isSpecialLevel;
    public static readonly Setting<bool> useFirst = new("Game.useFirst", true, "allow the first-run mode (a new player's title without upgrades)");
    static bool _onGameLoadCalled;
    /// Raised once per process, when the first game scene starts.
    public static readonly EventList OnGameLoad = new();

    int _attemptIndex, _attemptIndexOnLevel;
    public float lastBestDistance;
    bool _completed;

    public int attemptIndex => _attemptIndex;
    public int attemptIndexOnLevel => _attemptIndexOnLevel;
    /// Raised when the run has been closed and its results stored (the autoplay bot listens).
    public readonly EventList onRunClosed = new();
    /// Raised when the level has arrived, before the vehicle is built on it (replays count steps from here).
    public readonly EventList onLevelLoaded = new();

    /// The creation step: the clocks, the stored level and attempt counters, the banner and the
    /// audio, then the level's spawn.
    void CreationStep()
    {
        // Trees broken in the last scene are whole again before planting hands them out.
        World.TreePoolManager.Instance.ClearPoolFromDestroyedTrees();
        Time.targetFrameRate = 60;
        Time.fixedDeltaTime = 0.02f;
        Time.timeScale = 1f;
        Services.Analytics.Init();
        currentLevelIndex = Save.GetCurrentLevelIndex();
        levelManager = LevelManagerV2.instance ?? (ILevelManager?)LevelManager.instance;
        // An active Halloween switches the environment here, before the attempt counters are read.
        timedEvents?.Init();
        _attemptIndex = Save.GetAttempt() + 1;
        _attemptIndexOnLevel = SaveManager.GetAttemptOnLevel(currentLevelIndex, environment) + 1;
        var upgrades = new[] { GetUpgradeLevel(UpgradeUI.UpgradeType.Money), GetUpgradeLevel(UpgradeUI.UpgradeType.Boost), GetUpgradeLevel(UpgradeUI.UpgradeType.Engine) };
        if (IsFirst()) Save.SetLevelUnlocked(0, true);
        // A replay is watched, not played: it is no attempt.
        if (!Replays.Playback.isActive) Services.Analytics.TrackLevelStart(_attemptIndex, currentLevelIndex, upgrades);
        // The last scene's handlers went with it; an advertisement still on screen starts the banner when it ends.
        Ads.AdvertisingUtil.OnAdsTakeAppControl = null;
        Ads.AdvertisingUtil.OnAdsLostAppControl = null;
        if (Ads.AdvertisingUtil.AdsHasControl) Ads.AdvertisingUtil.OnAdsLostAppControl += StartBanner;
        else StartBanner();
        sound?.Init();
        if (levelManager == null)
        {
            Log.Error("[Game] no level manager in the process: the level cannot be spawned");
            return;
        }
        levelManager.SpawnLevel(currentLevelIndex, HandleLevelLoaded, isSpecialLevel);
        if (LoadingScene.isActive) LoadingScene.SetSecondLoader(levelManager);
        if (ui?.sceneLoader != null && ui.sceneLoader.gameObject.activeInHierarchy) ui.sceneLoader.SetLoading(levelManager);
    }

    static void StartBanner()
    {
        var ads = Ads.AdvertisingUtil.Instance;
        if (ads == null) return;
        ads.Refresh();
        if (Ads.AdvertisingUtil.PlatformShowsBanner) ads.ShowBanner();
    }

    protected override void Start()
    {
        vehicle?.onStateChanged.AddListener(HandleVehicleStateChange);
        if (!_onGameLoadCalled)
        {
            _onGameLoadCalled = true;
            OnGameLoad.Invoke();
        }
    }

    void HandleLevelLoaded(GameLevel gameLevel)
    {
        level = gameLevel;
        onLevelLoaded.Invoke();
        if (startGroup != null)
        {
            startGroup.Init();
            levelManager?.SetStartGroup(startGroup);
        }
        vehicle?.StartOverride();
        if (LoadingScene.isActive) LoadingScene.Deactivate();
        ui?.HandleLevelLoaded();
    }

    void HandleVehicleStateChange(Vehicle.State s)
    {
        switch (s)
        {
            case Vehicle.State.Starting:
                lastBestDistance = GetCurrentLevelBestDistance();
                ui?.HandleStart();
                Log.Info($"[Game] audio ad: switch {Services.FirebaseHelper.EnabledOdeeo}, attempt {_attemptIndex}, ads disabled {Ads.AdvertisingUtil.AreAdsRemoved}");
                if (Services.FirebaseHelper.EnabledOdeeo && _attemptIndex > 3 && !Ads.AdvertisingUtil.AreAdsRemoved) Ads.OdeeoManager.PlayAudioAd();
                break;
            case Vehicle.State.Flying:
                tricks?.HandleLaunch();
                break;
            case Vehicle.State.Rolling:
                tricks?.HandleLanding();
                break;
            case Vehicle.State.Completed:
                CloseRun();
                break;
        }
    }

    /// Once per run: best distance, attempt counters, then the results after the delay.
    void CloseRun()
    {
        if (_completed) return;
        _completed = true;
        using (SaveManager.BeginBatch()) StoreRun();
        ui?.gasPedal?.ShowOut();
        onRunClosed.Invoke();
        // A replay ends on its own controls, not on the results.
        if (Replays.Playback.isActive) return;
        StartRoutine(ShowCompleted());
    }

    /// The run's results on disk in one sync: best distance and the attempt counters.
    void StoreRun()
    {
        tricks?.HandleFinish();
        if (Replays.Playback.isActive) return;
        float distance = level?.distanceMeter?.currentDistance ?? 0f;
        if (distance > GetCurrentLevelBestDistance())
        {
            Save.SetLevelBestDistance(distance, currentLevelIndex, environment);
            level?.distanceMeter?.SetBestToDistance(distance);
        }
        Ads.OdeeoManager.StopAudioAd();
        Services.Analytics.TrackLevelComplete(_attemptIndex, currentLevelIndex, distance, GetMoney(false));
        Save.SetAttempt(_attemptIndex);
        SaveManager.SetAttemptOnLevel(currentLevelIndex, environment, _attemptIndexOnLevel);
        SaveManager.Flush();
    }

    IEnumerator ShowCompleted()
    {
        yield return new WaitForSeconds(ui?.GetCompletedDelay() ?? 1.5f);
        ui?.hud?.Hide();
        if (ui?.completed != null) ui.ShowCompleted();
        // A scene without a results screen goes straight on to the next run.
        else ReloadScene(true);
    }

    public float GetCurrentLevelBestDistance() => Save.GetLevelBestDistance(currentLevelIndex, environment);

    /// The very first run of a new player.
    public bool IsFirst()
        => useFirst && string.IsNullOrEmpty(environment) && currentLevelIndex == 0 && GetCurrentLevelBestDistance() <= 0 && !Save.IsPrestigeMode();

    /// Loads the game scene again; the kept level template makes a restart instant.
    public void ReloadScene(bool showInterstitial)
    {
        Ads.OdeeoManager.StopAudioAd();
        Tween.KillAll();
        Runtime.Current.Scenes.ReloadActiveScene();
        if (showInterstitial) Ads.AdvertisingUtil.Instance?.ShowFullscreenAd("Restart" + Services.FirebaseHelper.GetPlacementExtraName());
    }

    /// Plays another level: stored as current, loaded afresh.
    public void SelectLevel(int levelIndex)
    {
        // The waiting indicator stays up until the new scene replaces this one.
        ui?.loader?.SetActive(true);
        timedEvents?.HandleSelectLevel();
        Save.SetCurrentLevel(levelIndex);
        // The choice is on disk before the scene reloads, so a quit during the load keeps it.
        SaveManager.Flush();
        World.TreePoolManager.Instance.ClearPool();
        levelManager?.ClearCached();
        ReloadScene(false);
    }
}
