using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// The pedestrian figure's animation, done by hand on its limbs: a walk cycle, an alarmed stance
/// after "Aware", and a sideways hop after "JumpLeft" or "JumpRight".
public sealed class PedestrianAnimator : Component
{
    public enum State { Walk, Aware, JumpLeft, JumpRight }

    public Transform? body, legL, legR, armL, armR;
    /// Steps per second of the walk cycle.
    public float walkRate = 1.6f;
    /// Greatest swing of legs and arms while walking, degrees.
    public float swingAngle = 28f;
    /// Height and length of the dodge hop.
    public float jumpHeight = 1.1f, jumpSeconds = 0.8f, jumpDelay = 0.2f;

    public State state { get; private set; } = State.Walk;
    float _stateTime;
    Vector3 _bodyRest;

    protected override void Awake()
    {
        if (body != null) _bodyRest = body.localPosition;
    }

    /// Walk → Aware → JumpLeft/JumpRight; unknown names are ignored, a jump is final.
    public void SetTrigger(string name)
    {
        if (state is State.JumpLeft or State.JumpRight) return;
        State next;
        switch (name)
        {
            case "Aware": next = State.Aware; break;
            case "JumpLeft": next = State.JumpLeft; break;
            case "JumpRight": next = State.JumpRight; break;
            default: return;
        }
        state = next;
        _stateTime = 0f;
    }

    protected override void Update()
    {
        _stateTime += Time.deltaTime;
        switch (state)
        {
            case State.Walk:
            {
                float a = swingAngle * MathF.Sin(_stateTime * walkRate * MathF.PI * 2f);
                Limbs(a, -a, -a * 0.8f, a * 0.8f, 0f);
                if (body != null) body.localPosition = _bodyRest + new Vector3(0f, MathF.Abs(MathF.Sin(_stateTime * walkRate * MathF.PI * 2f)) * 0.05f, 0f);
                break;
            }
            case State.Aware:
                // Arms thrown up, legs braced.
                Limbs(8f, -8f, -150f, -150f, 0f);
                if (body != null) body.localPosition = _bodyRest;
                break;
            default:
            {
                float t = Math.Clamp((_stateTime - jumpDelay) / jumpSeconds, 0f, 1f);
                float lift = MathF.Sin(t * MathF.PI);
                float lean = (state == State.JumpLeft ? 1f : -1f) * 35f * lift;
                Limbs(-40f * lift, 40f * lift, -120f * lift, -120f * lift, lean);
                if (body != null) body.localPosition = _bodyRest + new Vector3(0f, lift * jumpHeight, 0f);
                break;
            }
        }
    }

    void Limbs(float legLx, float legRx, float armLx, float armRx, float bodyRoll)
    {
        if (legL != null) legL.localRotation = Euler.ToQuaternion(legLx, 0f, 0f);
        if (legR != null) legR.localRotation = Euler.ToQuaternion(legRx, 0f, 0f);
        if (armL != null) armL.localRotation = Euler.ToQuaternion(armLx, 0f, 0f);
        if (armR != null) armR.localRotation = Euler.ToQuaternion(armRx, 0f, 0f);
        if (body != null) body.localRotation = Euler.ToQuaternion(0f, 0f, bodyRoll);
    }
}
