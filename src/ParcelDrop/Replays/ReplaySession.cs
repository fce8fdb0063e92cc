using ParcelDrop.Flow;

namespace ParcelDrop.Replays;

/// What a game scene gets for replays: a playback when one was asked for, a recorder otherwise.
public static class ReplaySession
{
    public static void Attach(Game game)
    {
        if (Playback.isActive) game.gameObject.AddComponent<Playback>();
        else game.gameObject.AddComponent<Recorder>();
    }
}
