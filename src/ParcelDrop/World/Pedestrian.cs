/*
 * Moves one figure by small steps that a caller drives: Start picks a random heading and a first
 * goal, and UpdateCustom must then be called once per physics step, as PedestrianSpawner does.
 * Each call goes from strolling towards movingPoint, to facing the vehicle once isAwared is set,
 * to one tweened dodge once isJumped is set. Neither flag is cleared here, so the sequence runs
 * one way. The limb animation follows through triggers sent to PedestrianAnimator.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Strolls in small random steps, turns to face a vehicle about to run it over, then dodges
/// sideways once and does nothing more.
public sealed class Pedestrian : Component
{
    [NonSerialized] public PedestrianAnimator? animator;
    /// Greatest angle between the vehicle's velocity and the direction to the pedestrian at
    /// which it notices the vehicle, degrees.
    public float awareAngle = 30f;
    /// Notices the vehicle when it is fewer than this many seconds away.
    public float awareTimeTo = 2f;
    public bool isAwared;
    public float jumpAngle = 20f;
    public float jumpTimeTo = 1f;
    public bool isJumped;
    public float speed = 1.2f;
    public Vector3 movingPoint;

    /// Farther than this from the vehicle the pedestrian stands frozen.
    const float FreezeDistance = 200f;
    const float DodgeDistance = 4f;

    protected override void Start()
    {
        animator = GetComponentInChildren<PedestrianAnimator>(true);
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, Rng.value * 360f, e.Z);
        transform.localScale *= 1.5f;
        FindMovingPoint();
    }

    /// <summary>
    /// Turns up to 8 degrees either way, then probes the ground one unit ahead, from one unit above
    /// to one below. On a miss the goal is the own position, so the next step finds it reached and
    /// tries another heading.
    /// </summary>
    public void FindMovingPoint()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y + Rng.Range(-8f, 8f), e.Z);
        var from = transform.position + Vector3.UnitY + transform.forward;
        movingPoint = Physics.Raycast(from, -Vector3.UnitY, out var hit, 2f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            ? hit.point : transform.position;
    }

    public void UpdateCustom(Vector3 vehiclePos, Vector3 vehicleVelocity)
    {
        if (isJumped || animator == null) return;
        var d = transform.position - vehiclePos;
        float dist = d.Length();
        if (dist > FreezeDistance)
        {
            animator.enabled = false;
            return;
        }
        animator.enabled = true;
        // Zero means the vehicle is heading straight at the pedestrian, as d points from vehicle
        // to pedestrian.
        float angle = Mathf.Angle(d, vehicleVelocity);
        float reach = vehicleVelocity.Length();

        if (isAwared)
        {
            var f = transform.forward;
            f.Y = 0f;
            var to = -d;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-12f && f.LengthSquared() > 1e-12f)
            {
                float s = Mathf.SignedAngle(f, Vector3.Normalize(to), Vector3.UnitY);
                var e = transform.localEulerAngles;
                // Half of the remaining angle per call, so 80 degrees off becomes 40, then 20.
                transform.localEulerAngles = new Vector3(e.X, e.Y + s * 0.5f, e.Z);
            }
        }
        else
        {
            float step = speed * Time.fixedDeltaTime;
            var pos = transform.position;
            if (Vector3.Distance(pos, movingPoint) < step) FindMovingPoint();
            var dir = movingPoint - pos;
            if (dir.LengthSquared() > 1e-12f) transform.position = pos + Vector3.Normalize(dir) * step;
        }

        // At speed 20 and awareTimeTo 2 it notices below 40 units; a standing vehicle gives reach
        // 0 and never triggers. The return puts the dodge in a later call at the earliest.
        if (!isAwared && angle < awareAngle && dist < reach * awareTimeTo)
        {
            isAwared = true;
            animator.SetTrigger("Aware");
            return;
        }

        if (!isJumped && angle < jumpAngle && dist < reach * jumpTimeTo)
        {
            isJumped = true;
            // The sign tells on which side of the vehicle's course it stands: d (1, 0, 10) with
            // velocity (0, 0, 20) gives Y = -20, so s is -1. Exactly zero counts as positive.
            float s = Vector3.Cross(d, vehicleVelocity).Y < 0f ? -1f : 1f;
            animator.SetTrigger(s < 0f ? "JumpRight" : "JumpLeft");
            var target = transform.position + transform.right * (s < 0f ? -DodgeDistance : DodgeDistance);
            // Duration and delay equal the animator's default jumpSeconds and jumpDelay; change
            // them together or hop and slide drift apart.
            transform.TweenPosition(target, 0.8f).SetEase(Ease.InOutSine).SetDelay(0.2f);
        }
    }
}
