using System.Numerics;

namespace ParcelDrop.Engine;

public sealed partial class AudioMixer
{
    /// Gains, places and ducking are worked out once per block and ramped across it.
    public const int BlockFrames = 256;
    readonly float[] _block = new float[BlockFrames * 2];
    readonly float[] _activity = new float[32];
    double _advanceDebt;

    /// Moves on by seconds of real time: renders into tap when one listens, else only advances
    /// the voices. Does nothing while a device pulls.
    public void Advance(float seconds)
    {
        if (pulled || !(seconds > 0f)) return;
        _advanceDebt += seconds * (double)rate;
        int frames = (int)_advanceDebt;
        _advanceDebt -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            var span = _block.AsSpan(0, n * 2);
            if (tap != null) { RenderBlock(span, n, mix: true); tap(span); }
            else RenderBlock(span, n, mix: false);
            frames -= n;
        }
    }

    /// Fills interleaved stereo (left, right) with the next frames of the mix.
    public void Render(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        int at = 0;
        while (at < frames)
        {
            int n = Math.Min(frames - at, BlockFrames);
            RenderBlock(stereo.Slice(at * 2, n * 2), n, mix: true);
            at += n;
        }
        tap?.Invoke(stereo);
    }

    void RenderBlock(Span<float> output, int n, bool mix)
    {
        if (mix) output.Clear();
        float dt = n / (float)rate;
        int busCount = Math.Min(_buses.Count, _activity.Length);
        for (int b = 0; b < busCount; b++) { _buses[b].Step(dt); _activity[b] = 0f; }
        var lp = AudioListener.position;
        var lr = AudioListener.right;
        var lv = AudioListener.velocity;

        for (int s = 0; s < _voices.Length; s++)
        {
            ref var v = ref _voices[s];
            if (v.id == 0 || v.paused && !v.stopping) continue;
            var clip = v.clip!;
            float tl = 0f, tr = 0f;
            if (!v.stopping)
            {
                float g = v.volume * v.bus.volume * v.bus.duckGain * masterVolume;
                float pan = 0f;
                if (v.spatial) g *= Place(ref v, lp, lr, lv, out pan);
                // Equal power, with the centre at full level in both ears.
                float a = (pan + 1f) * (MathF.PI / 4f);
                tl = g * Math.Min(1f, MathF.Sqrt(2f) * MathF.Cos(a));
                tr = g * Math.Min(1f, MathF.Sqrt(2f) * MathF.Sin(a));
            }
            if (!v.started)
            {
                if (v.stopping) { v = default; continue; }
                v.delay -= dt;
                if (v.delay > 0f) continue;
                v.started = true;
                v.gainL = tl; v.gainR = tr;
            }

            double step = clip.frequency / (double)rate * v.pitch * v.doppler;
            var data = clip.samples;
            int len = data.Length;
            bool ended = false;
            if (mix)
            {
                float gl = v.gainL, gr = v.gainR, dl = (tl - gl) / n, dr = (tr - gr) / n;
                double pos = v.pos;
                for (int i = 0; i < n; i++)
                {
                    int k = (int)pos;
                    float f = (float)(pos - k);
                    int k1 = k + 1 < len ? k + 1 : v.loop ? 0 : k;
                    float x = data[k] + (data[k1] - data[k]) * f;
                    gl += dl; gr += dr;
                    output[2 * i] += x * gl;
                    output[2 * i + 1] += x * gr;
                    pos += step;
                    if (pos >= len)
                    {
                        if (v.loop) pos -= len;
                        else { ended = true; break; }
                    }
                }
                v.pos = pos;
            }
            else
            {
                v.pos += step * n;
                if (v.pos >= len)
                {
                    if (v.loop) v.pos %= len;
                    else ended = true;
                }
            }
            v.gainL = tl; v.gainR = tr;
            int bi = _buses.IndexOf(v.bus);
            if (bi >= 0 && bi < _activity.Length) _activity[bi] += Math.Max(tl, tr);
            if (ended || v.stopping) v = default;
        }
        for (int b = 0; b < busCount; b++) _buses[b].activity = _activity[b];

        if (!mix) return;
        // Sound off or an advertisement in control: the whole mix fades within the block.
        float pauseTarget = AudioListener.pause ? 0f : 1f;
        if (pauseTarget != 1f || _pauseGain != 1f)
        {
            float pg = _pauseGain, d = (pauseTarget - pg) / n;
            for (int i = 0; i < n; i++) { pg += d; output[2 * i] *= pg; output[2 * i + 1] *= pg; }
            _pauseGain = pauseTarget;
        }
        limiter.Process(output);
        float pk = peak;
        for (int i = 0; i < output.Length; i++) { float a = Math.Abs(output[i]); if (a > pk) pk = a; }
        peak = pk;
    }

    // Gain by distance, side of the listener (-1 left .. 1 right) and a little Doppler shift.
    float Place(ref Voice v, Vector3 lp, Vector3 lr, Vector3 lv, out float pan)
    {
        var d = v.position - lp;
        float dist = d.Length();
        pan = 0f;
        float target = 1f;
        if (dist > 1e-3f)
        {
            var u = d / dist;
            // Close sources sit near the middle, as they would between two ears.
            pan = Math.Clamp(Vector3.Dot(u, lr), -1f, 1f) * Math.Min(1f, dist / v.minDistance);
            float c = speedOfSound;
            float f = (c + Vector3.Dot(lv, u)) / Math.Max(1f, c + Vector3.Dot(v.velocity, u));
            target = Math.Clamp(1f + (f - 1f) * dopplerAmount, 0.8f, 1.25f);
        }
        v.doppler += (target - v.doppler) * 0.5f;
        return DistanceGain(dist, v.minDistance, v.maxDistance);
    }

    /// Full level up to min, then falling as min / distance, faded out to nothing at max.
    public static float DistanceGain(float dist, float min, float max)
    {
        if (dist >= max) return 0f;
        float g = dist <= min ? 1f : min / dist;
        float edge = max * 0.7f;
        if (dist > edge) g *= (max - dist) / (max - edge);
        return g;
    }
}
