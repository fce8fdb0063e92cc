using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Replays;

/// The one-line summary of a run that the autoplay bot prints and a replay prints again: the
/// times it needs are taken here from the vehicle's states, so every printer says the same.
public sealed class RunLine
{
    double _startTime, _launchTime, _landTime;
    float _launchSpeed;
    bool _started, _launched, _landed;

    /// Game time of the launch, for whoever acts on time in the air.
    public double launchTime => _launchTime;

    /// Follows the vehicle's launch and landing from now on.
    public void Attach(Vehicle vehicle)
    {
        vehicle.onStateChanged.AddListener(s =>
        {
            if (s == Vehicle.State.Flying) { _launchTime = Time.timeAsDouble; _launchSpeed = vehicle.GetKmsPerHourSpeed(); _launched = true; _landed = false; }
            if (s == Vehicle.State.Rolling && _launched && !_landed) { _landTime = Time.timeAsDouble; _landed = true; }
        });
    }

    /// The first press: the run's time counts from here.
    public void MarkStart()
    {
        if (_started) return;
        _started = true;
        // Counted in fixed steps: a press between frames and the same press replayed in the next
        // frame's input stage come before the same step, though the frame clock has moved on.
        _startTime = Runtime.Current.Clock.fixedTime;
    }

    public static string EndWord(Vehicle.EndReason r) => r switch
    {
        Vehicle.EndReason.Rest => "rest",
        Vehicle.EndReason.Finish => "finish",
        Vehicle.EndReason.OutOfBounds => "bounds",
        Vehicle.EndReason.Fell => "fall",
        Vehicle.EndReason.TimeLimit => "time limit",
        _ => "none",
    };

    /// Seconds from the launch to the landing; a run that ended in the air counts up to now.
    public double AirTime(double now) => !_launched ? 0 : (_landed ? _landTime : now) - _launchTime;

    public string Format(int run, Game game)
    {
        float metres = (game.level?.distanceMeter?.currentDistance ?? 0f) * game.unitToMeter;
        return string.Format(CultureInfo.InvariantCulture,
            "run {0}: level {1}, attempt {2}, distance {3:0.0} m, {4:0.0} s, {5} by {16} (launch {6:0} km/h, {7:0.0} s in the air, earned {8}: {9} flips, {10} rolls, {11} pieces lost; broken {17}, dents {18}, bonus {19}, pickups {20}; money {12}, upgrades E{13} B{14} M{15}; traffic hit {21}, {22} pedestrians dodged)",
            run, game.currentLevelIndex, game.attemptIndex, metres, Runtime.Current.Clock.fixedTime - _startTime, game.vehicle?.state,
            _launchSpeed, AirTime(Time.timeAsDouble), game.tricks?.earnedMoney ?? 0,
            (game.tricks?.totalBackFlips ?? 0) + (game.tricks?.totalForwardFlips ?? 0), game.tricks?.totalBarrelFlips ?? 0,
            game.vehicle?.piecesLost ?? 0, game.GetMoney(),
            game.GetUpgradeLevel(UpgradeUI.UpgradeType.Engine), game.GetUpgradeLevel(UpgradeUI.UpgradeType.Boost), game.GetUpgradeLevel(UpgradeUI.UpgradeType.Money),
            EndWord(game.vehicle?.endReason ?? Vehicle.EndReason.None), World.RunTally.broken, World.RunTally.dents,
            game.tricks?.destructionsMoney ?? 0, game.tricks?.pickupsCollected ?? 0, TrafficHit(game) ? "yes" : "no", PedestriansDodged());
    }

    /// Whether the vehicle itself struck a vehicle of any traffic line this run.
    static bool TrafficHit(Game game)
    {
        foreach (var line in EngineObject.FindObjectsOfType<World.TrafficLine>()) if (line.WasHitBy(game.vehicle?.body)) return true;
        return false;
    }

    static int PedestriansDodged()
    {
        int n = 0;
        foreach (var p in EngineObject.FindObjectsOfType<World.Pedestrian>()) if (p.isJumped) n++;
        return n;
    }
}
