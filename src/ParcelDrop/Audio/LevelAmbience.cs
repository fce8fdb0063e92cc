using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.World;

namespace ParcelDrop.Audio;

/// The level's air beyond its own wind bed: a rush of wind that grows with the vehicle's speed,
/// a layer by the level's look (birds, surf, crackle), and the traffic: the nearest cars each
/// with a quiet engine of their own, heard from where they drive, over a hum near the roads.
public sealed class LevelAmbience : Component
{
    /// Look layer per level index ("" for none).
    public string[] lookLayers = { "birds", "", "", "birds", "surf", "crackle", "" };
    /// Speed (units per second) at which the wind rush is at its loudest.
    public float windFullSpeed = 40f;
    /// How many of the nearest cars are heard at once, and from how far.
    public int trafficVoices = 6;
    public float trafficRange = 120f;

    /// Cars whose engines are heard this frame.
    public int heardCars { get; private set; }

    GameLevel? _level;
    // Mix levels of the families, read once per level.
    float _windLevel, _lookLevel, _carLevel, _humLevel;
    TrafficLine[] _lines = Array.Empty<TrafficLine>();
    int _wind, _look, _hum;
    int[] _cars = Array.Empty<int>();
    TrafficItem?[] _heard = Array.Empty<TrafficItem?>();
    Vector3[] _last = Array.Empty<Vector3>();
    // Nearest cars of this frame, kept sorted by distance.
    TrafficItem?[] _nearest = Array.Empty<TrafficItem?>();
    float[] _nearestDist = Array.Empty<float>();
    TrafficItem?[] _slot = Array.Empty<TrafficItem?>();

    protected override void Update()
    {
        var game = Game.current;
        if (game?.level != _level) Rebuild(game?.level, game);
        if (_level == null || game == null) return;
        bool on = game.sound?.isSettingEnabled ?? false;
        var backend = AudioListener.Backend;

        float speed = game.vehicle?.body != null ? game.vehicle.body.velocity.Length() : 0f;
        float rush = Math.Clamp(speed / Math.Max(1f, windFullSpeed), 0f, 1f);
        backend.SetVolume(_wind, on ? AudioListener.Effective(_windLevel * rush * rush) : 0f);
        backend.SetPitch(_wind, 0.8f + 0.6f * rush);
        backend.SetVolume(_look, on ? AudioListener.Effective(_lookLevel) : 0f);

        FindNearest();
        Assign();
        heardCars = 0;
        float dt = Math.Max(1e-3f, Time.unscaledDeltaTime);
        for (int i = 0; i < _cars.Length; i++)
        {
            var car = _slot[i];
            if (car == null) { backend.SetVolume(_cars[i], 0f); _heard[i] = null; continue; }
            heardCars++;
            var p = car.item.transform.position;
            var v = ReferenceEquals(car, _heard[i]) ? (p - _last[i]) / dt : Vector3.Zero;
            _heard[i] = car;
            _last[i] = p;
            backend.SetPlace(_cars[i], p, v);
            backend.SetVolume(_cars[i], on ? AudioListener.Effective(_carLevel) : 0f);
        }
        if (_nearest.Length > 0 && _nearest[0] != null)
        {
            backend.SetPlace(_hum, _nearest[0]!.item.transform.position, Vector3.Zero);
            backend.SetVolume(_hum, on ? AudioListener.Effective(_humLevel) : 0f);
        }
        else backend.SetVolume(_hum, 0f);
    }

    string LookLayer()
    {
        int index = Game.current?.Save.GetCurrentLevelIndex() ?? 0;
        return index >= 0 && index < lookLayers.Length ? lookLayers[index] : "";
    }

    static float Level(string family) => family.Length == 0 ? 0f : Dsp.Db(SoundDesigns.Find(family)?.levelDb ?? 0f);

    void Rebuild(GameLevel? level, Game? game)
    {
        StopAll();
        _level = level;
        if (level == null) return;
        _lines = FindObjectsOfType<TrafficLine>().ToArray();
        var backend = AudioListener.Backend;
        _wind = Loop(backend, "wind_2", false, 0f, 0f);
        var look = LookLayer();
        _windLevel = Level("wind");
        _lookLevel = Level(look);
        _carLevel = Level("engine_traffic");
        _humLevel = Level("traffic_hum");
        if (look.Length > 0 && AudioSynth.Has(look)) _look = Loop(backend, look + "_1", false, 0f, 0f);
        int n = _lines.Length > 0 ? Math.Max(0, trafficVoices) : 0;
        _cars = new int[n];
        _heard = new TrafficItem?[n];
        _last = new Vector3[n];
        _nearest = new TrafficItem?[n];
        _nearestDist = new float[n];
        _slot = new TrafficItem?[n];
        for (int i = 0; i < n; i++) _cars[i] = Loop(backend, $"engine_traffic_{1 + i % 4}", true, 6f, trafficRange);
        if (n > 0) _hum = Loop(backend, "traffic_hum_1", true, 30f, trafficRange * 1.5f);
    }

    static int Loop(IAudioBackend backend, string clip, bool placed, float near, float far)
    {
        var o = VoiceOptions.Of(0f, 1f, true);
        o.bus = clip.StartsWith("engine", StringComparison.Ordinal) ? "engine" : "ambience";
        o.spatial = placed;
        if (placed) { o.minDistance = near; o.maxDistance = far; o.position = new Vector3(0, -1e4f, 0); }
        return backend.Play(AudioSynth.Get(clip), o);
    }

    void FindNearest()
    {
        var ear = AudioListener.position;
        for (int i = 0; i < _nearest.Length; i++) { _nearest[i] = null; _nearestDist[i] = float.MaxValue; }
        if (_nearest.Length == 0) return;
        for (int l = 0; l < _lines.Length; l++)
        {
            var line = _lines[l];
            if (line == null) continue;
            var items = line.items;
            for (int k = 0; k < items.Count; k++)
            {
                var car = items[k];
                if (car.destroyed || car.item == null || !car.item.activeInHierarchy) continue;
                float d = Vector3.Distance(car.item.transform.position, ear);
                if (d > trafficRange || d >= _nearestDist[^1]) continue;
                int at = _nearest.Length - 1;
                while (at > 0 && _nearestDist[at - 1] > d) { _nearest[at] = _nearest[at - 1]; _nearestDist[at] = _nearestDist[at - 1]; at--; }
                _nearest[at] = car;
                _nearestDist[at] = d;
            }
        }
    }

    // A car keeps its voice while it stays among the nearest, so voices do not jump between cars.
    void Assign()
    {
        for (int i = 0; i < _slot.Length; i++)
            _slot[i] = _heard[i] != null && Array.IndexOf(_nearest, _heard[i]) >= 0 ? _heard[i] : null;
        for (int k = 0; k < _nearest.Length; k++)
        {
            var car = _nearest[k];
            if (car == null || Array.IndexOf(_slot, car) >= 0) continue;
            int free = Array.IndexOf(_slot, null);
            if (free < 0) break;
            _slot[free] = car;
        }
    }

    void StopAll()
    {
        var backend = AudioListener.Backend;
        backend.Stop(_wind); backend.Stop(_look); backend.Stop(_hum);
        foreach (var c in _cars) backend.Stop(c);
        _wind = _look = _hum = 0;
        _cars = Array.Empty<int>();
    }

    protected override void OnDestroy() => StopAll();
}
