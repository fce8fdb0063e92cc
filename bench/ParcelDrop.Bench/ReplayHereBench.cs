using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Replays;
using ParcelDrop.Vehicles;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// The results' Replay button over a long session: after each run, its replay is played in the
/// same process (as a player watching it) and its line compared with the run's own.
public static class ReplayHereBench
{
    public static int Run(int runs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-replayhere-" + Environment.ProcessId);
        Prefs.Store = new PreferenceStore(dir);
        AutoCloseAds();
        Rng.Seed(1);
        var rt = Create();
        int differ = 0, played = 0;
        for (int run = 1; run <= runs; run++)
        {
            if (!rt.Frames(() => Armed, 1200)) { Console.WriteLine($"run {run}: no level"); break; }
            var game = Game.current!;
            // A player presses once the level is on screen, a frame after it arrives at the earliest.
            // PD_NOWAIT presses in the very gap the level arrives in, whose replays still differ.
            if (Environment.GetEnvironmentVariable("PD_NOWAIT") == null) rt.Frame(Dt);
            bool closed = false;
            game.onRunClosed.Add(() => closed = true);
            var input = EngineObject.FindObjectOfType<PointerInput>()!;
            input.onStartInput.Invoke();
            rt.Frames(() => game.vehicle!.state == Vehicle.State.Rolling, 3000);
            input.onStopInput.Invoke();
            rt.Frames(() => closed, 6000);
            var replay = ReplayStore.last;
            if (replay == null) { Console.WriteLine($"run {run}: nothing recorded"); continue; }
            string? line = null;
            Playback.onFinished.Add(l => line = l);
            if (Playback.Play(replay, game) is { } refused) { Console.WriteLine($"run {run}: refused: {refused}"); Playback.onFinished.Clear(); continue; }
            rt.Frames(() => line != null, 12000);
            Playback.onFinished.Clear();
            played++;
            if (line != replay.runLine)
            {
                differ++;
                if (differ <= 6) Console.WriteLine($"  differs: run {run}\n    recorded {replay.runLine}\n    replayed {line ?? "(never ended)"}");
            }
            Playback.End();
            Game.current?.ReloadScene(false);
        }
        Console.WriteLine($"replay in the same process: {played} runs replayed after they were played, {differ} lines differ (goal 0)");
        rt.Shutdown();
        try { Directory.Delete(dir, true); } catch { }
        return differ == 0 ? 0 : 1;
    }
}
