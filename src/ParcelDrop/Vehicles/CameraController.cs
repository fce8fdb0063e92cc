using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Vehicles;

/// The camera rig: sits on the followed object, leans with its vertical speed, keeps the camera at
/// its authored offset but pulls it in front of obstacles, and looks at a fixed point of the rig.
public sealed class CameraController : Component
{
    public Transform? followTarget;
    public Camera? cam;
    public Transform? lookAt;
    /// Layers that push the camera in.
    public int lm;
    public float backSpeed = 0.2f;
    public bool useVertical = true;
    public float smoothSpeed = 3f;
    public float topDownSpeedToLean = 20f;
    public float maxLeanX = 15f;
    public Vehicle? vehicle;
    public Vector3 camStartPos;
    public static readonly Setting<bool> useOrtho = new("CameraController.useOrtho", false, "orthographic projection");
    public static readonly Setting<Color> camColor = new("CameraController.camColor", Color.white, "background colour when the camera does not clear to a sky box");
    public float rotateYMultiplier = 90f;
    public bool useRotateRestriction = true;
    public float rotateYAmplitude = 45f;
    public float currentAngleY;
    public float targetFov = 70f;
    /// Turns the rig slowly round the vehicle once the run is over.
    public World.Rolling? finishRolling;
    /// Orbit speed at the end, degrees per frame.
    public float targetRollingSpeed = 0.4f;
    public static readonly Setting<bool> useFlyRotating = new("CameraController.useFlyRotating", false, "dragging turns the camera around the vehicle in flight");
    public static readonly Setting<bool> useEndRotating = new("CameraController.useEndRotating", true, "ease the field of view at the end of a run");
    public static readonly Setting<float> extraX = new("CameraController.extraX", 0f, -45f, 45f, "degrees the camera leans down on top of its vertical-speed lean");
    /// The player switches it in the settings; saved under SETTING_CAMERA_SHAKE.
    public static readonly Setting<bool> shakeEnabled = new("CameraController.shakeEnabled", true, "a short camera shake on heavy impacts");
    public const string SETTING_CAMERA_SHAKE = Save.SaveManager.SETTING_CAMERA_SHAKE;
    /// Metres the camera moves at the strongest impact, and how long a shake lasts.
    public float shakeAmplitude = 0.35f, shakeSeconds = 0.4f;

    /// How fast the camera rises over the ramp and settles back after it (per second).
    public float rampLiftSpeed = 4f;

    float _baseFarClipPlane;
    // Metres the camera stands higher while the vehicle runs down the ramp.
    float _rampLift;
    float _shakeLeft, _shakeStrength;
    PointerInput? _input;

    protected override void Start()
    {
        vehicle ??= Game.current?.vehicle;
        followTarget ??= vehicle?.transform;
        cam ??= GetComponentInChildren<Camera>();
        if (cam != null)
        {
            camStartPos = cam.transform.localPosition;
            _baseFarClipPlane = cam.farClipPlane;
            if (useOrtho) cam.orthographic = true;
            // The camera clears to a plain colour, not a sky box; the level's ambient paints its sky over it.
            cam.backgroundColor = camColor;
        }
        if (Prefs.IsOpen) shakeEnabled.Value = Save.SaveManager.GetSavedBool(SETTING_CAMERA_SHAKE, true);
        _input = FindObjectOfType<PointerInput>();
        _input?.onDragInput.Add(HandleDrag);
        vehicle?.onStateChanged.AddListener(HandleState);
        if (Game.current != null) Game.current.cameraController = this;
        var quality = Interface.QualitySettings.instance;
        if (quality != null)
        {
            ApplyClipMod(quality.cameraClipMod);
            quality.onSettingUpdate.Add(HandleQuality);
        }
    }

    void HandleQuality() => ApplyClipMod(Interface.QualitySettings.instance?.cameraClipMod ?? 1f);

    protected override void OnDestroy()
    {
        _input?.onDragInput.Remove(HandleDrag);
        vehicle?.onStateChanged.RemoveListener(HandleState);
        Interface.QualitySettings.instance?.onSettingUpdate.Remove(HandleQuality);
    }

    /// Draw distance and fog for the quality's clip factor c (1 high, 0.45 low). The fog is
    /// thickened by a factor on the authored density, so switching back restores it exactly.
    public void ApplyClipMod(float c)
    {
        if (c <= 0.15f || !float.IsFinite(c)) c = 1f;
        if (cam != null) cam.farClipPlane = c * _baseFarClipPlane;
        RenderSettings.fogDensityScale = c < 1f ? 1f / (c - 0.15f) : 1f / c;
    }

    /// Shakes the camera for an impact of the given level (1 light to 3 heavy); light ones do not shake.
    public void Shake(int impactLevel)
    {
        if (!shakeEnabled || impactLevel < 2) return;
        float strength = shakeAmplitude * (impactLevel - 1) / 2f;
        if (strength < _shakeStrength && _shakeLeft > 0) return;
        _shakeStrength = strength;
        _shakeLeft = shakeSeconds;
    }

    /// Saves the switch and applies it at once.
    public static void SetShakeEnabled(bool on)
    {
        shakeEnabled.Value = on;
        if (Prefs.IsOpen) Save.SaveManager.SaveBool(SETTING_CAMERA_SHAKE, on);
    }

    protected override void Update()
    {
        if (followTarget == null) return;
        float vy = vehicle?.body?.velocity.Y ?? 0f;
        float target = extraX + vy / topDownSpeedToLean * maxLeanX;
        var e = transform.localEulerAngles;
        float x = Mathf.LerpAngle(e.X, target, Time.deltaTime * smoothSpeed);
        transform.localEulerAngles = new Vector3(x, e.Y, e.Z);
    }

    protected override void LateUpdate()
    {
        if (followTarget == null || cam == null) return;
        transform.position = followTarget.position;
        float lift = RampLift();
        _rampLift = Mathf.Lerp(_rampLift, lift, 1f - MathF.Exp(-rampLiftSpeed * Time.deltaTime));
        // Over the ramp the camera also moves to the middle, between the two rails.
        float centre = Math.Clamp(_rampLift / 2f, 0f, 1f);
        var offset = new Vector3(camStartPos.X * (1f - centre), camStartPos.Y + _rampLift, camStartPos.Z);
        float radius = 2f * cam.nearClipPlane;
        var dir = transform.TransformDirection(offset);
        float len = offset.Length();
        if (len > 1e-4f && Physics.SphereCast(transform.position, radius, dir, out var hit, len, lm, QueryTriggerInteraction.Ignore))
        {
            var desired = transform.InverseTransformPoint(hit.point + hit.normal * radius);
            if (useVertical) desired.Y += len - desired.Length();
            cam.transform.localPosition = Slerp(cam.transform.localPosition, desired, backSpeed);
        }
        else cam.transform.localPosition = offset;
        if (lookAt != null) cam.transform.LookAt(lookAt.position);
        if (_shakeLeft > 0) ApplyShake();
    }

    /// On the way down the ramp the ramp and its rails rise behind the vehicle, up to where the
    /// camera hangs: it goes up by the slope over its distance behind (and a quarter more), so it
    /// sees the run from at least as high above the ramp as it would above flat ground.
    float RampLift()
    {
        if (vehicle == null || vehicle.state != Vehicle.State.Starting || camStartPos.Z >= 0f) return 0f;
        float down = -vehicle.transform.forward.Y;
        if (down <= 0f) return 0f;
        float slope = MathF.Asin(Math.Min(down, 0.7f));
        return -camStartPos.Z * MathF.Tan(slope) * 1.25f;
    }

    /// How far the camera stands above its authored place for the ramp just now.
    public float rampLift => _rampLift;

    /// Fades out over the shake; driven by time alone, never by the game's random generator,
    /// so a shake cannot change a run.
    void ApplyShake()
    {
        _shakeLeft -= Time.deltaTime;
        float k = Mathf.Clamp01(_shakeLeft / Math.Max(0.01f, shakeSeconds)) * _shakeStrength;
        float t = Time.time * 40f;
        var offset = new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f), 0) * k;
        cam!.transform.localPosition += offset;
        if (_shakeLeft <= 0) _shakeStrength = 0;
    }

    public bool isShaking => _shakeLeft > 0;

    static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(a, b, t);
        var na = a / la; var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot) * t;
        var rel = nb - na * dot;
        var dir = rel.LengthSquared() < 1e-10f ? na : na * MathF.Cos(angle) + Vector3.Normalize(rel) * MathF.Sin(angle);
        return dir * Mathf.LerpUnclamped(la, lb, t);
    }

    void HandleDrag(Vector2 drag)
    {
        if (!useFlyRotating || vehicle == null || vehicle.state == Vehicle.State.Completed) return;
        currentAngleY += rotateYMultiplier * drag.X;
        if (useRotateRestriction) currentAngleY = Math.Clamp(currentAngleY, -rotateYAmplitude, rotateYAmplitude);
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, currentAngleY, e.Z);
    }

    void HandleState(Vehicle.State s)
    {
        // At the end of a run the camera eases to targetFov while the rig starts its orbit.
        if (s == Vehicle.State.Completed && useEndRotating)
        {
            finishRolling?.DoSpeed(targetRollingSpeed, 1.5f);
            if (cam == null) return;
            var c = cam;
            Tween.To(() => c.fieldOfView, v => c.fieldOfView = v, targetFov, 1.5f).SetTarget(c);
        }
    }
}
