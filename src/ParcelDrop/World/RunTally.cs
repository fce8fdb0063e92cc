using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// Props broken and dents made in the current run. Every run has its own game scene, so the
/// tally starts again whenever it is asked about a game other than the one it counted for.
public static class RunTally
{
    static Game? s_game;
    static int s_broken, s_dents;

    public static int broken { get { Sync(); return s_broken; } }
    public static int dents { get { Sync(); return s_dents; } }

    public static void CountBroken() { Sync(); s_broken++; }
    public static void CountDent() { Sync(); s_dents++; }

    public static void Reset()
    {
        s_game = Game.current;
        s_broken = s_dents = 0;
    }

    static void Sync()
    {
        if (!ReferenceEquals(s_game, Game.current)) Reset();
    }
}
