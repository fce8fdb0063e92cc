using ParcelDrop.Engine;

namespace ParcelDrop;

/// What a host does before the first frame to make the game's content loadable.
public static class GameSetup
{
    /// Scenes by build index: the loading scene first, then the game scene.
    public static readonly string[] BuildScenes = { "scenes/Loading.json", "scenes/Game.json" };

    static Task? s_clips;

    public static void Register(Runtime runtime)
    {
        ComponentTypes.Register(typeof(GameSetup).Assembly);
        // The game's sound designs are its content: the engine only knows how to make and mix them.
        Audio.SoundDesigns.Register();
        // Made on worker threads, so neither start-up nor the first crash waits for synthesis.
        s_clips ??= AudioSynth.MakeAllInBackground();
        runtime.Scenes.buildScenes = BuildScenes;
    }
}
