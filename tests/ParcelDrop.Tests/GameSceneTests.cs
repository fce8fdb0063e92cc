/*
 * Plays the shipped scenes frame by frame and checks what a player's run leaves behind in the
 * scene, the save store and the advertising state. The base class supplies a fresh runtime and an
 * empty store; a test seeds that store or swaps a service first, then loads the scene, because the
 * values are picked up on the way in. Until steps frames of a sixtieth of a second up to a limit,
 * so waits are in game time and not in real time. A reload replaces Game.current, so the tests
 * wait for a different instance and go on with that one.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Save;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The shipped scenes, played headless: loading screen, game scene, level, one full run.
public class GameSceneTests : ShippedSceneTest
{
    /// <summary>
    /// The columns are the seed, whether the player counts as new, and the expected attempt numbers
    /// overall and on the current level. The store holds finished attempts and the game shows the
    /// one being played: attempt_index=4 gives 5, and attempt_on_level_2=2 gives 3.
    /// </summary>
    [Theory]
    [InlineData("", true, 1, 1)]
    [InlineData("level_best_distance_0=0.5", false, 1, 1)]
    [InlineData("current_level=1;level_unlocked_1=1", false, 1, 1)]
    [InlineData("is_prestige_mode=1", false, 1, 1)]
    [InlineData("attempt_index=4;attempt_on_level_2=2;current_level=2;level_unlocked_2=1", false, 5, 3)]
    public void The_first_run_and_the_attempt_counters_come_from_the_store(string seed, bool first, int attempt, int onLevel)
    {
        Seed(seed);
        var game = StartGame();
        Assert.Equal(first, game.IsFirst());
        Assert.Equal(attempt, game.attemptIndex);
        Assert.Equal(onLevel, game.attemptIndexOnLevel);
        // A new player gets level 0 unlocked in the store. None of the seeds holds that key, so
        // its absence shows that the first-run setup was not applied.
        if (first) Assert.Equal(1, Prefs.GetInt("level_unlocked_0"));
        else if (seed.Length > 0) Assert.False(Prefs.HasKey("level_unlocked_0"));
    }

    /// <summary>
    /// The store is empty, which the first case above treats as a new player, so only the switch
    /// can make IsFirst false. The switch is static and is put back even when the assertion fails.
    /// </summary>
    [Fact]
    public void Without_the_first_run_mode_nobody_is_new()
    {
        Game.useFirst.Value = false;
        try { Assert.False(StartGame().IsFirst()); }
        finally { Game.useFirst.Value = true; }
    }

    [Fact]
    public void A_run_that_only_equals_the_best_distance_leaves_it_and_a_reload_before_the_end_is_no_attempt()
    {
        var game = StartGame();
        game.ReloadScene(false); // abandoned before it completed
        // The old game can stay current for some frames after the reload is asked for, so a level
        // alone would not prove that the new scene is there.
        Until(() => Game.current != game && Game.current?.level != null, 300, "no reload");
        game = Game.current!;
        rt.Frame(1.0 / 60); // the new scene's components start
        Assert.Equal(1, game.attemptIndex);
        // The counter is written when a run completes, so the abandoned run has left no key.
        Assert.False(Prefs.HasKey("attempt_index"));

        // A best line that a new record would move.
        var meter = game.level!.distanceMeter!;
        var line = new GameObject("BestLine").AddComponent<Results.ResultLine>();
        line.transform.localPosition = new Vector3(0, 0, 7);
        meter.bestResultLine = line;
        // Seeded after the scene has loaded, so the stored best equals the distance set next. 42
        // is exact as a float, which makes this a true tie.
        Seed("level_best_distance_0=42");
        meter.currentDistance = 42f;
        game.vehicle!.HandleFinishImpact(); // the run closes at once with the distance equal to the best
        Assert.Equal(42f, Prefs.GetFloat("level_best_distance_0"));
        Assert.Equal(7f, line.transform.localPosition.Z);
        // Two scenes were started but one run completed, so both counters stand at 1.
        Assert.Equal(1, Prefs.GetInt("attempt_index"));
        Assert.Equal(1, Prefs.GetInt("attempt_on_level_0"));
    }

    /// <summary>
    /// One continuous playthrough in which each stage needs the state left by the one before: load,
    /// press, flight, landing, rest, results, payout, next run.
    /// </summary>
    [Fact]
    public void A_run_from_the_loading_screen_to_the_next_run()
    {
        // Loads the scene directly, without the extra frame StartGame runs, so the checks below
        // see the first frame on which both vehicle and level exist.
        rt.Scenes.LoadSceneAsync(0);
        Until(() => Game.current?.vehicle != null && Game.current.level != null, 300, "the level never arrived");
        var game = Game.current!;
        var vehicle = game.vehicle!;
        Assert.False(LoadingScene.isActive);
        Assert.Equal(Vehicle.State.Preparing, vehicle.state);
        Assert.True(game.ui!.hud!.preparingPane!.activeInHierarchy);
        // The body is the garage's current vehicle, which a new player gets for free.
        Assert.Equal("van", Prefs.GetString("customization_item_current"));
        Assert.Equal(1, Prefs.GetInt("customization_item_unlocked_van"));
        Assert.Equal(4, vehicle.wheels.Count);

        var input = EngineObject.FindObjectOfType<PointerInput>()!;
        input.onStartInput.Invoke();
        // The message is a lambda so that it describes the vehicle when the wait ends; a plain
        // string would be built before the first frame. 1200 frames are 20 seconds of game time.
        Until(() => vehicle.state == Vehicle.State.Flying, 1200, () => $"never left the ramp: {vehicle.state} at {vehicle.transform.position}, kinematic {vehicle.body?.isKinematic}, gas {vehicle.isGas}, wheels {vehicle.wheels.Count} clutch {vehicle.wheels.Count(w => w.IsClutch())}, v {vehicle.body?.velocity}, c {vehicle.body?.constraints}, rot {vehicle.transform.eulerAngles}, gasStrength {vehicle.gasStrength}, mass {vehicle.body?.mass}, sleeping {vehicle.body?.IsSleeping()}");
        Assert.True(game.ui.hud.gameplayPane!.activeInHierarchy);
        Assert.True(game.sound!.loopEffects[0].loopSource!.isPlaying, "the flying loop should play in the air");
        Assert.True(game.tricks!.launchSpeedEarnings > 0);
        Until(() => vehicle.state == Vehicle.State.Rolling, 1200, "never landed");
        // The press is held through the whole flight and let go only once the vehicle is rolling.
        input.onStopInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Completed, 6000, "never came to rest");

        float distance = game.level!.distanceMeter!.currentDistance;
        Assert.True(distance > 50, $"only {distance} m");
        var save = new SaveManager();
        // Compared without a tolerance: the store must give back the very float the meter ended
        // on.
        Assert.Equal(distance, Prefs.GetFloat("level_best_distance_0"));
        Assert.Equal(1, Prefs.GetInt("attempt_index"));
        Assert.Equal(1, Prefs.GetInt("attempt_on_level_0"));
        var distanceText = EngineObject.FindObjectOfType<Scoring.TraveledDistanceUI>()!.distanceText!;
        Assert.EndsWith(" m", distanceText.text);

        // The results screen counts the run up; collecting pays it and reloads the scene, and
        // the kept level comes back at once.
        var results = game.ui!.completed!;
        Until(() => results.areShowAnimationsFinished, 1200, "the results never finished counting");
        // A first run passes the first ticket mark: its way out is the prize draw, which pays the
        // same and reloads the same; otherwise the collect button.
        var exit = results.prizeGameButton!.gameObject.activeSelf ? results.prizeGameButton : results.restartButton!;
        Assert.True(exit.gameObject.activeSelf);
        // Read before the click, so the difference afterwards is exactly what the exit paid.
        int before = game.GetMoney();
        Until(() => exit.transform.localScale.X > 0.99f, 120, "the exit button never popped in");
        exit.onClick.Invoke();
        Assert.Equal(before + results.earnedTotal, game.GetMoney());
        // Trick money is only a part of the total, which may hold other earnings, hence no
        // equality.
        Assert.True(results.earnedTotal >= game.tricks.earnedMoney);
        var oldGame = game;
        Until(() => Game.current != null && Game.current != oldGame && Game.current.vehicle?.state == Vehicle.State.Preparing && Game.current.level != null, 300, "no next run");
        Assert.Equal(2, Game.current!.attemptIndex);
        // Still one load after two runs: the level manager outlives the scene reload and hands
        // over the level it already has.
        Assert.Equal(1, LevelManagerV2.instance!.loadsStarted);
    }

    /// <summary>
    /// Follows an interstitial across a scene change: it opens in the old scene, stays up while the
    /// next one loads, and on closing must give sound and banner back to a scene that did not open
    /// it.
    /// </summary>
    [Fact]
    public void A_restart_goes_through_the_restart_advertisement_and_the_next_scene_gets_its_sound_back()
    {
        // Short times keep the test brief: the 0.1 second latency is 6 frames, well within the 30
        // run below, and the close button is due after 1 second. The network has to be in place
        // before StartGame, since the game scene starts the banner.
        var net = new Ads.LocalAdNetwork(new Ads.LocalAdSettings { latency = 0.1f, interstitialSeconds = 2f, closeAfter = 1f, cap = Ads.LocalAdCap.None() });
        Ads.AdNetworks.Mediation = net;
        var game = StartGame();
        Frames(30);
        Assert.True(net.bannerVisible, "the game scene starts the banner once it has loaded");
        Assert.True(EngineObject.FindObjectOfType<Interface.GameHUD>()!.GetComponent<RectTransform>()!.offsetMin.Y > 0, "the HUD keeps clear of the banner");

        rt.Clock.unscaledTime += 100; // past the restart placement's quiet period
        game.ReloadScene(true);
        // Checked with no frame in between, so the advertisement and the audio pause must begin
        // inside the ReloadScene call itself.
        Assert.Equal(Ads.LocalAdNetwork.Showing.Interstitial, net.showing);
        Assert.True(AudioListener.pause);
        Until(() => Game.current != null && Game.current != game && Game.current.level != null, 300, "no next scene");
        var next = Game.current!;
        Assert.False(next.sound!.isSettingEnabled, "the new scene starts under the advertisement, muted");

        Until(() => net.closeAvailable, 300, "no close button");
        net.Close();
        // Control, sound and banner are checked two frames after closing, not at once.
        Frames(2);
        Assert.False(Ads.AdvertisingUtil.AdsHasControl);
        Assert.False(AudioListener.pause);
        Assert.True(next.sound.isSettingEnabled);
        Assert.True(net.bannerVisible);
    }
}
