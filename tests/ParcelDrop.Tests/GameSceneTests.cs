using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Save;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The shipped scenes, played headless: loading screen, game scene, level, one full run.
public class GameSceneTests : GameTest
{
    public GameSceneTests()
    {
        rt.DeterministicLoads = true;
        LevelManagerV2.instance = null;
        Game.current = null;
        Templates.ClearCache();
    }

    public override void Dispose()
    {
        Vehicle.SetWheelsToRoadIgnore(false);
        LevelManagerV2.instance = null;
        Game.current = null;
        base.Dispose();
    }

    void Until(Func<bool> cond, int maxFrames, string what) => Until(cond, maxFrames, () => what);

    void Until(Func<bool> cond, int maxFrames, Func<string> what)
    {
        for (int i = 0; i < maxFrames && !cond(); i++) rt.Frame(1.0 / 60);
        Assert.True(cond(), what());
    }

    [Fact]
    public void A_run_from_the_loading_screen_to_the_next_run()
    {
        rt.Scenes.LoadSceneAsync(0);
        Until(() => Game.current?.vehicle != null && Game.current.level != null, 300, "the level never arrived");
        var game = Game.current!;
        var vehicle = game.vehicle!;
        Assert.False(LoadingScene.isActive);
        Assert.Equal(Vehicle.State.Preparing, vehicle.state);
        Assert.True(game.ui!.hud!.preparingPane!.activeInHierarchy);

        var input = EngineObject.FindObjectOfType<PointerInput>()!;
        input.onStartInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Flying, 1200, () => $"never left the ramp: {vehicle.state} at {vehicle.transform.position}, kinematic {vehicle.body?.isKinematic}, gas {vehicle.isGas}, wheels {vehicle.wheels.Count} clutch {vehicle.wheels.Count(w => w.IsClutch())}, v {vehicle.body?.velocity}, c {vehicle.body?.constraints}, rot {vehicle.transform.eulerAngles}, gasStrength {vehicle.gasStrength}, mass {vehicle.body?.mass}, sleeping {vehicle.body?.IsSleeping()}");
        Assert.True(game.ui.hud.gameplayPane!.activeInHierarchy);
        Until(() => vehicle.state == Vehicle.State.Rolling, 1200, "never landed");
        input.onStopInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Completed, 6000, "never came to rest");

        float distance = game.level!.distanceMeter!.currentDistance;
        Assert.True(distance > 50, $"only {distance} m");
        var save = new SaveManager();
        Assert.Equal(distance, Prefs.GetFloat("level_best_distance_0"));
        Assert.Equal(1, Prefs.GetInt("attempt_index"));
        Assert.Equal(1, Prefs.GetInt("attempt_on_level_0"));
        var distanceText = EngineObject.FindObjectOfType<Scoring.TraveledDistanceUI>()!.distanceText!;
        Assert.EndsWith(" m", distanceText.text);

        // The scene reloads after the completion delay; the kept level comes back at once.
        var oldGame = game;
        Until(() => Game.current != null && Game.current != oldGame && Game.current.vehicle?.state == Vehicle.State.Preparing && Game.current.level != null, 300, "no next run");
        Assert.Equal(2, Game.current!.attemptIndex);
        Assert.Equal(1, LevelManagerV2.instance!.loadsStarted);
    }
}
