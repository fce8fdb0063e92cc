using System.Runtime.CompilerServices;
using ParcelDrop.Flow;

namespace ParcelDrop.Tests.Regression;

/// Every restart of the game scene used to keep the whole previous scene alive: the physics'
/// pooled contact records and detached colliders still pointed into it.
public class OldSceneTests : ShippedSceneTest
{
    /// Starts the game and hands back only weak references, so no frame of the test holds the scene.
    [MethodImpl(MethodImplOptions.NoInlining)]
    (WeakReference game, WeakReference vehicle) StartAndForget()
    {
        var game = StartGame();
        Frames(30); // long enough for contacts to be made and pooled
        return (new WeakReference(game), new WeakReference(game.vehicle));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Restart()
    {
        var old = Game.current!;
        old.ReloadScene(false);
        Until(() => Game.current != old && Game.current?.vehicle != null && Game.current.level != null, 300, "no reload");
        Frames(30);
    }

    [Fact]
    public void Restarting_the_game_scene_does_not_keep_the_old_scene_alive()
    {
        var (game, vehicle) = StartAndForget();
        for (int i = 0; i < 3; i++) Restart();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(game.IsAlive, "the first game is still referenced");
        Assert.False(vehicle.IsAlive, "the first vehicle is still referenced");
    }
}
