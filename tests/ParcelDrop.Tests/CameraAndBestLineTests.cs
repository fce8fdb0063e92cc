/*
 * Plays the shipped scene and checks where the best-distance markers stand and whether their
 * labels fit, how the camera clears the ramp and shakes, and how fog follows the clip setting.
 * Where saved values matter they are seeded before the game starts; the tests then step frames
 * before they measure. Static state that a test swaps, such as text measuring, language or the
 * shake setting, is put back in a finally block.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The best line's markers stand on the best distance; the camera's quality fog and shake.
public class CameraAndBestLineTests : ShippedSceneTest
{
    [Fact]
    public void The_best_markers_stand_on_the_best_line_spread_across_the_track()
    {
        Seed("level_best_distance_0=120;money=0");
        var game = StartGame();
        var line = game.level!.distanceMeter!.bestResultLine!;
        Frames(3);
        Assert.Equal(6, line.items.Count);
        foreach (var m in line.items)
            Assert.Equal(line.transform.position.X, m.transform.position.X, 0.01f);
        Assert.Equal(120f, line.transform.position.X - game.level.distanceMeter.transform.position.X, 0.01f);
        // Markers spread across the track (world Z), a few intervals apart, around the vehicle.
        var lateral = line.items.Select(m => m.transform.position.Z).OrderBy(z => z).ToArray();
        // Six markers one interval apart span five intervals, so asking for four leaves a margin
        // of one.
        Assert.True(lateral[^1] - lateral[0] >= 4 * line.itemsInterval, string.Join(", ", lateral));
    }

    [Fact]
    public void On_the_way_down_the_ramp_the_camera_stays_clear_above_the_ramp_and_its_rails()
    {
        var game = StartGame();
        var camera = game.cameraController!;
        var vehicle = game.vehicle!;
        var start = EngineObject.FindObjectOfType<StartGroup>()!.transform;
        EngineObject.FindObjectOfType<PointerInput>()!.onStartInput.Invoke();
        float lowest = float.MaxValue;
        for (int i = 0; i < 600 && vehicle.state != Vehicle.State.Flying; i++)
        {
            Frames(1);
            // Over the start group (ramp, rails, tower) the camera is always well above what is below it.
            var at = camera.cam!.transform.position;
            // A ray straight down, up to 50 m, measures the clearance. Hits outside the start
            // group are ignored, so open ground below the camera cannot lower the minimum.
            if (Physics.Raycast(at, -Vector3.UnitY, out var hit, 50f) && hit.collider!.transform.IsChildOf(start))
                lowest = Math.Min(lowest, hit.distance);
        }
        Assert.Equal(Vehicle.State.Flying, vehicle.state);
        Assert.True(lowest >= 3f, $"the camera came within {lowest:0.00} m of the ramp");
        // Off the ramp it settles back to its own place.
        Frames(120);
        Assert.True(camera.rampLift < 0.05f, $"still {camera.rampLift:0.00} m up");
    }

    sealed class Fixed(string code) : ParcelDrop.Interface.IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    [Theory]
    [InlineData("en", "BEST")]
    [InlineData("de", "REKORD")]
    [InlineData("ru", "РЕКОРД")]
    public void Each_best_label_fits_its_board_and_the_boards_stand_apart_on_the_ground(string lang, string label)
    {
        // Saved here and put back in finally, since the measure and the language provider are both
        // static and would leak into later tests. The provider is set before StartGame, so the
        // game comes up in that language.
        var measure = TextMetrics.Measure;
        TextMetrics.Measure = Fixtures.ApproximateTextSize;
        ParcelDrop.Interface.I18n.SetLanguageProvider(new Fixed(lang));
        try
        {
            Seed("level_best_distance_0=120;money=0");
            var game = StartGame();
            var line = game.level!.distanceMeter!.bestResultLine!;
            Frames(3);
            var follow = new GameObject("Follow").transform;
            line.target = follow;
            var problems = new List<string>();
            // Near the middle of the track, then out by the ground's edge.
            foreach (float lateral in new[] { 0f, 43f, -43f })
            {
                // The offset is in the line's own space, where X runs across the track. The frame
                // after it lets the line place its markers around the moved target.
                follow.position = line.transform.TransformPoint(new Vector3(lateral, 0, 0));
                Frames(1);
                var shown = line.items.Where(m => m.gameObject.activeSelf).OrderBy(m => line.transform.InverseTransformPoint(m.transform.position).X).ToList();
                // In the middle all six must show; at 43 either way fewer are allowed, and the
                // checks below cover those that are shown.
                if (lateral == 0f && shown.Count != 6) problems.Add($"{lateral}: only {shown.Count} markers on the track");
                for (int i = 0; i < shown.Count; i++)
                {
                    var board = shown[i].GetComponent<Billboard>()!;
                    if (board.text != label) problems.Add($"reads \"{board.text}\"");
                    float w = TextMetrics.Measure(board.text, board.fittedFontSize).X;
                    if (w > board.size.X) problems.Add($"\"{board.text}\" is {w:0.00} m on a {board.size.X} m board");
                    var at = shown[i].transform.position;
                    // The ray starts at the board's centre, so half the board's height is taken
                    // off to get the gap under its foot. A board 2 m tall passes with its centre
                    // 0.8 to 1.2 m above the ground.
                    if (!Physics.Raycast(at, -Vector3.UnitY, out var hit, 5f, line.layerMask))
                        problems.Add($"{lateral}: a marker at {at} has no ground under it");
                    else if (Math.Abs(hit.distance - board.size.Y / 2) > 0.2f)
                        problems.Add($"{lateral}: a marker's foot is {hit.distance - board.size.Y / 2:0.00} m off the ground");
                    if (i > 0)
                    {
                        // Sorting by local X makes the previous entry the neighbour. Centre
                        // distance less one board width is the free space: boards 3 m wide with
                        // centres 4.5 m apart leave 1.5 m.
                        float gap = Vector3.Distance(at, shown[i - 1].transform.position) - board.size.X;
                        if (gap < 1f) problems.Add($"{lateral}: two boards only {gap:0.00} m apart");
                    }
                }
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
        }
        finally
        {
            TextMetrics.Measure = measure;
            ParcelDrop.Interface.I18n.SetLanguageProvider(new ParcelDrop.Interface.EditorLanguageProvider());
        }
    }

    [Fact]
    public void Low_quality_fog_does_not_build_up_over_restarts_and_high_quality_clears_it()
    {
        // The low setting used below divides the authored density by 0.3, so 0.003 becomes 0.01.
        // If each restart built on the raised value, the next steps would be 0.033 and 0.111, and
        // the check after three restarts would fail.
        float authored = RenderSettings.fogDensity;
        var game = StartGame();
        for (int i = 0; i < 3; i++)
        {
            game.cameraController!.ApplyClipMod(0.45f);
            game.ReloadScene(false);
            // The old Game can still be current after the reload call, so the wait asks for a
            // different object that already has its camera controller.
            Until(() => Game.current != game && Game.current?.cameraController != null, 300, "no reload");
            game = Game.current!;
            Frames(2);
        }
        game.cameraController!.ApplyClipMod(0.45f);
        Assert.Equal(authored / 0.3f, RenderSettings.EffectiveFogDensity, 4);
        game.cameraController.ApplyClipMod(1f);
        Assert.Equal(authored, RenderSettings.EffectiveFogDensity, 6);
        // The authored field must stay untouched; the clip setting shows just in the effective
        // value.
        Assert.Equal(authored, RenderSettings.fogDensity, 6);
    }

    [Theory]
    [InlineData(true, 3, true)]
    [InlineData(true, 2, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 3, false)]
    public void Heavy_impacts_shake_the_camera_unless_the_player_turned_it_off(bool enabled, int impactLevel, bool shakes)
    {
        var game = StartGame();
        var camera = game.cameraController!;
        CameraController.SetShakeEnabled(enabled);
        try
        {
            var rest = camera.cam!.transform.localPosition;
            camera.Shake(impactLevel);
            Assert.Equal(shakes, camera.isShaking);
            Frames(60);
            Assert.False(camera.isShaking);
            // The switch is also stored, as 1 or 0, which is why finally turns it on again for
            // later tests.
            Assert.Equal(enabled ? 1 : 0, Prefs.GetInt(CameraController.SETTING_CAMERA_SHAKE));
        }
        finally { CameraController.SetShakeEnabled(true); }
    }
}
