using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Scoring;

/// The run's scoring: launch speed, landing and total distance, flips, rolls and destruction
/// all add into one sum, each announced in the HUD banner.
public sealed class TricksManager : Component
{
    public int earnedMoney;
    /// The largest distance in metres reached this run; -1 at the start. Never decreases, and
    /// freezes when the run completes.
    public float traveledDistanceInMeters = -1f;
    public float moneyPerLaunchSpeed = 0.5f;
    public float moneyPerLandingDistance = 0.4f;
    public float monetPerTotalDistance = 0.6f;
    public int moneyPerBarrelRoll = 15, moneyPerForwardFlip = 20, moneyPerBackFlip = 20;
    public float comboCooldown = 2f;
    public int barrelFlipCount, forwardFlipCount, backFlipCount;
    public int totalBarrelFlips, totalForwardFlips, totalBackFlips;
    public float barrelFlipCooldown, forwardFlipCooldown, backFlipCooldown;
    public int launchSpeedEarnings, landingDistanceEarnings, finishDistanceEarnings;
    public int destructionsMoney;
    /// Pick-ups driven through this run; they pay nothing themselves.
    public int pickupsCollected;
    [NotSerialized] public Vehicle? vehicle;

    TricksUI? UI => Game.current?.ui?.hud?.tricks;
    bool Closed => vehicle != null && vehicle.state == Vehicle.State.Completed;

    protected override void Start() => vehicle = Game.current?.vehicle;

    protected override void FixedUpdate()
    {
        var game = Game.current;
        var meter = game?.level?.distanceMeter;
        if (game == null || meter == null || game.vehicle == null || game.vehicle.state == Vehicle.State.Completed) return;
        float now = Time.time;
        if (now > barrelFlipCooldown) barrelFlipCount = 0;
        if (now > forwardFlipCooldown) forwardFlipCount = 0;
        if (now > backFlipCooldown) backFlipCount = 0;
        float m = meter.currentDistance * game.unitToMeter;
        if (traveledDistanceInMeters < m) traveledDistanceInMeters = m;
    }

    public void HandleBackFlip()
        => Trick(ref backFlipCount, ref totalBackFlips, ref backFlipCooldown, moneyPerBackFlip, TricksUI.Kind.BackFlip);

    public void HandleForwardFlip()
        => Trick(ref forwardFlipCount, ref totalForwardFlips, ref forwardFlipCooldown, moneyPerForwardFlip, TricksUI.Kind.ForwardFlip);

    public void ShowBarrelRoll()
        => Trick(ref barrelFlipCount, ref totalBarrelFlips, ref barrelFlipCooldown, moneyPerBarrelRoll, TricksUI.Kind.BarrelRoll);

    /// One flip or roll: the combo grows, but every trick of it pays the same.
    void Trick(ref int combo, ref int total, ref float cooldown, int money, TricksUI.Kind kind)
    {
        if (Closed) return;
        combo++;
        total++;
        cooldown = Time.time + comboCooldown;
        UI?.ShowTrick(kind, money, combo);
        earnedMoney += money;
    }

    public void HandleLaunch()
    {
        if (Closed || vehicle == null) return;
        launchSpeedEarnings = Pay(vehicle.GetKmsPerHourSpeed() * moneyPerLaunchSpeed);
        UI?.ShowLaunchSpeed(launchSpeedEarnings);
        earnedMoney += launchSpeedEarnings;
    }

    public void HandleLanding()
    {
        if (Closed) return;
        landingDistanceEarnings = Pay(moneyPerLandingDistance * traveledDistanceInMeters);
        UI?.ShowLandingDistance(landingDistanceEarnings);
        earnedMoney += landingDistanceEarnings;
    }

    public void HandleFinish()
    {
        finishDistanceEarnings = Pay(monetPerTotalDistance * traveledDistanceInMeters);
        UI?.ShowTotalDistance(finishDistanceEarnings);
        earnedMoney += finishDistanceEarnings;
    }

    public void HandleDestruction(Vector3 contactPoint, int money)
    {
        if (Closed) return;
        Game.current?.ui?.hud?.ShowCollected(contactPoint, money);
        earnedMoney += money;
        destructionsMoney += money;
    }

    /// Rewards round down; a distance still at -1 (nothing measured yet) pays nothing, not a debt.
    static int Pay(float amount) => amount > 0 ? (int)MathF.Floor(amount) : 0;
}
