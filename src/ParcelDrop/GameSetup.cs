using ParcelDrop.Engine;

namespace ParcelDrop;

/// What a host does before the first frame to make the game's content loadable.
public static class GameSetup
{
    /// Scenes by build index: the loading scene first, then the game scene.
    public static readonly string[] BuildScenes = { "scenes/Loading.json", "scenes/Game.json" };

    public static void Register(Runtime runtime)
    {
        ComponentTypes.Register(typeof(GameSetup).Assembly);
        runtime.Scenes.buildScenes = BuildScenes;
    }
}
