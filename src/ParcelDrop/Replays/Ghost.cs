using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Replays;

/// A see-through copy of the vehicle of the level's best run that drives its recorded path beside
/// the player, pose by pose from the press on. It is built from the model's meshes alone, with no
/// collider, body or behaviour, so it never touches the run it is shown in. While it is close to
/// the player's vehicle (at the start both stand on the same spot) it fades out, so the two never
/// show as one blurred double.
public sealed class Ghost : Component
{
    public static readonly Setting<bool> show = new("Replays.ghost", true, "show the best run of the level as a see-through vehicle while driving");
    public const string SETTING_GHOST = "setting_ghost";
    public static readonly Setting<float> alpha = new("Replays.ghostAlpha", 0.35f, 0.05f, 1f, "how opaque the best run's ghost vehicle is");

    /// The player's choice in the display settings, stored with the save; the setting above can veto it.
    public static bool IsOn => show && (!Prefs.IsOpen || Save.SaveManager.GetSavedBool(SETTING_GHOST, true));

    /// Metres between the ghost and the player's vehicle within which it is hidden, and from which it shows fully.
    public const float HiddenWithin = 1.5f, ShownFrom = 5f;

    Game? _game;
    MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    float[] _baseAlpha = Array.Empty<float>();
    float _fade = -1f;
    Replay? _best;
    GameObject? _root;
    PointerInput? _input;
    int _pressStep = -1;

    public GameObject? root => _root;
    public Replay? best => _best;
    /// How much of the ghost shows, 0 to 1, from its distance to the player's vehicle.
    public float fade => Math.Max(0f, _fade);

    protected override void Awake()
    {
        _game = Game.current;
        _game?.onLevelLoaded.Add(HandleLevelLoaded);
    }

    protected override void OnDestroy()
    {
        _game?.onLevelLoaded.Remove(HandleLevelLoaded);
        _input?.onStartInput.Remove(HandleStart);
        if (_root != null) Destroy(_root);
    }

    void HandleLevelLoaded()
    {
        var game = _game!;
        if (!IsOn || game.isSpecialLevel) return;
        _best = ReplayStore.Best(game.currentLevelIndex);
        var model = _best == null || _best.poseCount == 0 ? null : game.customization?.GetItem(_best.vehicle)?.model;
        if (model == null) return;
        _root = Build(model);
        _input = FindObjectOfType<PointerInput>();
        _input?.onStartInput.Add(HandleStart);
        Place(0f);
        Fade();
    }

    /// The model under an inactive root, so none of its parts wakes up; everything but the meshes goes.
    GameObject Build(Template model)
    {
        var root = new GameObject("Ghost");
        root.SetActive(false);
        var state = Rng.Capture();
        var copy = model.Instantiate(root.transform);
        copy.transform.localRotation = Quaternion.Identity;
        Strip(copy.transform);
        Rng.Restore(state);
        float a = alpha;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var c = r.color;
            r.color = new Color(Mathf.Lerp(c.r, 0.55f, 0.5f), Mathf.Lerp(c.g, 0.8f, 0.5f), Mathf.Lerp(c.b, 1f, 0.5f), a);
            r.emission = new Color(0.1f, 0.2f, 0.35f, 1f);
        }
        _renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        _baseAlpha = new float[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _baseAlpha[i] = _renderers[i].color.a;
        root.SetActive(true);
        return root;
    }

    static void Strip(Transform t)
    {
        var list = t.gameObject.components;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is not MeshRenderer) DestroyImmediate(list[i]);
        for (int i = 0; i < t.childCount; i++) Strip(t.GetChild(i));
    }

    void HandleStart()
    {
        if (_pressStep < 0) _pressStep = Time.fixedStepCount;
    }

    protected override void LateUpdate()
    {
        if (_root == null) return;
        if (_pressStep < 0) Place(0f);
        else
        {
            // Between steps the pose is blended, so the ghost glides at any frame rate.
            float t = Time.fixedStepCount - _pressStep + (float)(Runtime.Current.Clock.accumulator / Math.Max(1e-4f, Time.fixedDeltaTime));
            Place(t);
        }
        Fade();
    }

    void Fade()
    {
        var vehicle = _game?.vehicle;
        float f = 1f;
        if (vehicle != null)
        {
            float d = Vector3.Distance(_root!.transform.position, vehicle.transform.position);
            f = Math.Clamp((d - HiddenWithin) / (ShownFrom - HiddenWithin), 0f, 1f);
        }
        if (f == _fade) return;
        _fade = f;
        for (int i = 0; i < _renderers.Length; i++) _renderers[i].alpha = _baseAlpha[i] * f;
        if (_root!.activeSelf != f > 0f) _root.SetActive(f > 0f);
    }

    void Place(float step)
    {
        _best!.PoseAt(step, out var p, out var q);
        _root!.transform.SetPositionAndRotation(p, q);
    }
}
