using ParcelDrop.Flow;

namespace ParcelDrop.Replays;

/// What a game scene gets for replays: a playback when one was asked for, a recorder and the best
/// run's ghost otherwise.
public static class ReplaySession
{
    /// Game scenes created in this session; the first one runs while the remote values arrive.
    public static int gameScenes;

    public static void Attach(Game game)
    {
        gameScenes++;
        if (Playback.isActive) game.gameObject.AddComponent<Playback>();
        else
        {
            game.gameObject.AddComponent<Recorder>();
            game.gameObject.AddComponent<Ghost>();
        }
    }
}
