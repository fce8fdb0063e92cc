namespace ParcelDrop.Engine;

/// A group of voices with one volume (a player setting) that other buses or a call can duck.
public sealed class AudioBus
{
    public readonly string name;
    public float volume = 1f;
    /// While any of these buses sounds, this one falls by depth (0..1).
    public readonly List<(AudioBus by, float depth)> duckedBy = new();

    /// Level of this bus's voices in the last block (sum of their gains), for ducking others.
    public float activity { get; internal set; }
    /// The gain ducking gives right now, moved smoothly towards its target.
    public float duckGain { get; internal set; } = 1f;
    float _duckDepth, _duckUntil, _clock;

    public AudioBus(string name) { this.name = name; }

    /// Ducks the bus by depth for seconds (a big crash pushes the ambience down).
    public void Duck(float depth, float seconds)
    {
        _duckDepth = Math.Max(_duckDepth, Math.Clamp(depth, 0f, 1f));
        _duckUntil = Math.Max(_duckUntil, _clock + seconds);
    }

    internal void Step(float seconds)
    {
        _clock += seconds;
        float depth = _clock < _duckUntil ? _duckDepth : 0f;
        if (_clock >= _duckUntil) _duckDepth = 0f;
        for (int i = 0; i < duckedBy.Count; i++)
            if (duckedBy[i].by.activity > 0.01f) depth = Math.Max(depth, duckedBy[i].depth);
        float target = 1f - depth;
        // Duck in a tenth of a second, come back over half a second.
        float rate = target < duckGain ? 10f : 2f;
        float k = 1f - MathF.Exp(-rate * seconds);
        duckGain += (target - duckGain) * k;
    }
}
