/*
 * Checks three pieces of the game that read or write kept state: loading hints, captured object
 * poses and the quality setting. Each test builds small engine objects, drives one component and
 * then looks at what it shows and what it stored. The hint tests add their components to an
 * inactive object and activate it last, so that the hint component starts with its texts in place.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

/// Loading hints, restoring a captured hierarchy and the kept quality setting.
public class LoadingAndRestoreTests : GameTest
{
    [Fact]
    public void Hints_move_on_by_one_at_every_start()
    {
        // The hint shown is the stored index modulo the number of hints: 7 % 3 = 1 gives "b". The
        // stored index goes on to 8 without being wrapped.
        Save.SaveManager.SetHintIndex(7);
        var go = new GameObject("Hint");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var hint = go.AddComponent<LoadingHint>();
        hint.Hints = new[] { "a", "b", "c" };
        go.SetActive(true);
        Assert.Equal("b", text.text);
        Assert.Equal(8, Save.SaveManager.GetHintIndex());
    }

    [Theory]
    [InlineData(false, 0, "hold")]
    [InlineData(true, 0, "toggle")]
    [InlineData(true, 1, "same")]   // no hold-free wording: the hint as it is
    public void A_hint_about_holding_reads_its_hold_free_wording_when_that_is_on(bool holdFree, int index, string shown)
    {
        Save.SaveManager.SetHintIndex(index);
        InputBindings.SaveHoldFree(holdFree);
        var go = new GameObject("Hint");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var hint = go.AddComponent<LoadingHint>();
        hint.Hints = new[] { "hold", "same" };
        // Matched to Hints by position; the empty second entry makes index 1 fall back to the
        // ordinary "same".
        hint.HoldFreeHints = new[] { "toggle", "" };
        go.SetActive(true);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void A_restorable_hierarchy_goes_back_to_its_captured_pose_depth_first()
    {
        var root = new GameObject("Root");
        root.transform.position = new Vector3(5, 0, 0);
        var a = new GameObject("A"); a.transform.SetParent(root.transform, false); a.transform.localPosition = new Vector3(1, 0, 0);
        var a1 = new GameObject("A1"); a1.transform.SetParent(a.transform, false); a1.transform.localPosition = new Vector3(0, 1, 0);
        var b = new GameObject("B"); b.transform.SetParent(root.transform, false); b.transform.localPosition = new Vector3(0, 0, 1);
        var data = new RestoreState();
        data.CreateRestoreState(root, baseInWorld: true);
        // Root, A, A1 and B: one state for each object, the grandchild included.
        Assert.Equal(4, data.BaseStates.Count);

        // Every pose is spoiled and B switched off, so the checks below pass only if Restore puts
        // back both the local positions and the active state.
        root.transform.position = new Vector3(9, 9, 9);
        a.transform.localPosition = a1.transform.localPosition = b.transform.localPosition = Vector3.Zero;
        b.SetActive(false);
        var auto = root.AddComponent<AutoRestoreState>();
        auto.RestoreStateData = data;
        auto.Restore();
        Assert.Equal(new Vector3(9, 9, 9), root.transform.position); // captured in world: kept where it is
        Assert.Equal(new Vector3(1, 0, 0), a.transform.localPosition);
        Assert.Equal(new Vector3(0, 1, 0), a1.transform.localPosition);
        Assert.Equal(new Vector3(0, 0, 1), b.transform.localPosition);
        Assert.True(b.activeSelf);
    }

    [Fact]
    public void The_quality_setting_is_kept_and_low_quality_shortens_the_view()
    {
        var q = new GameObject("Q").AddComponent<QualitySettings>();
        Assert.Equal(QualitySettings.QualityType.None, q.CurrentQuality);
        q.SetQuality(QualitySettings.QualityType.LQ);
        Assert.Equal(0.45f, q.cameraClipMod);
        Assert.Equal(1, Prefs.GetInt(QualitySettings.QUALITY_KEY, -1));
        // The second object has to find LQ in Prefs, since the first one is gone by then.
        EngineObject.DestroyImmediate(q.gameObject);
        var again = new GameObject("Q2").AddComponent<QualitySettings>();
        Assert.Equal(QualitySettings.QualityType.LQ, again.CurrentQuality);
        EngineObject.DestroyImmediate(again.gameObject);
    }
}
