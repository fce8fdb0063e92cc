using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests.Regression;

/// A full-screen flash added to the HUD once took every press for itself, so neither the mouse
/// nor Space could start a run. The press goes through the real pointer routing here.
public class PressThroughTheHudTests : ShippedSceneTest
{
    [Theory]
    [InlineData("")]                                   // a new player's title
    [InlineData("level_best_distance_0=120;money=500")] // the title with upgrade cards and menu
    public void A_press_on_the_play_area_starts_the_run(string save)
    {
        Seed(save);
        var pointer = new ScriptedPointer();
        EventSystem.Of(rt).source = pointer;
        var game = StartGame();
        Frames(30);
        // Where Space and a gamepad press too: the middle of the screen.
        pointer.Down(new Vector2(Screen.width / 2f, Screen.height / 2f), 1);
        Frames(10);
        Assert.NotEqual(Vehicle.State.Preparing, game.vehicle!.state);
        pointer.Up(new Vector2(Screen.width / 2f, Screen.height / 2f), 1);
        Frames(2);
    }
}
