using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

/// Escape (the engine's back) closes an open popup through its own close button, and does
/// nothing while no popup is open.
public class CloseOnBackTests : ShippedSceneTest
{
    [Theory]
    [InlineData("Settings")]
    [InlineData("Levels")]
    public void Back_closes_the_open_popup(string popupName)
    {
        Seed("level_best_distance_0=120;money=50;level_unlocked_1=1");
        var pointer = new ScriptedPointer();
        EventSystem.Of(rt).source = pointer;
        var game = StartGame();
        Frames(30);
        var popup = EngineObject.FindObjectsOfType<PopupScreen>(true).First(p => p.gameObject.name == popupName);
        if (popupName == "Settings") popup.GetComponent<SettingsScreen>()!.Show();
        else popup.GetComponent<Progression.LevelsScreen>()!.Show();
        Frames(60);
        Assert.True(popup.isShown);
        pointer.Back();
        Frames(60);
        Assert.False(popup.isShown);
        pointer.Back(); // nothing open: nothing happens, and nothing throws
        Frames(5);
        Assert.Same(game, ParcelDrop.Flow.Game.current);
    }
}
