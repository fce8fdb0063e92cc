namespace ParcelDrop.Engine;

/// Writes 16-bit PCM WAV files, whole or streamed (a recording of the mix as it plays).
public sealed class WavWriter : IDisposable
{
    readonly FileStream _file;
    readonly BinaryWriter _w;
    readonly int _channels, _rate;
    long _samples;
    byte[] _pcm = new byte[8192];

    public WavWriter(string path, int channels, int rate)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write);
        _w = new BinaryWriter(_file);
        _channels = channels; _rate = rate;
        WriteHeader();
    }

    /// Peak of what was written, 0..1.
    public float peak { get; private set; }
    public long frames => _samples / _channels;

    void WriteHeader()
    {
        long data = _samples * 2;
        _w.Write("RIFF"u8); _w.Write((int)(36 + data)); _w.Write("WAVE"u8);
        _w.Write("fmt "u8); _w.Write(16); _w.Write((short)1); _w.Write((short)_channels);
        _w.Write(_rate); _w.Write(_rate * _channels * 2); _w.Write((short)(_channels * 2)); _w.Write((short)16);
        _w.Write("data"u8); _w.Write((int)data);
    }

    /// Appends samples (interleaved when there are two channels), clamped to full scale.
    public void Write(ReadOnlySpan<float> samples)
    {
        if (_pcm.Length < samples.Length * 2) _pcm = new byte[samples.Length * 2];
        float pk = peak;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = Math.Clamp(samples[i], -1f, 1f);
            if (Math.Abs(x) > pk) pk = Math.Abs(x);
            short v = (short)MathF.Round(x * 32767f);
            _pcm[2 * i] = (byte)v; _pcm[2 * i + 1] = (byte)(v >> 8);
        }
        peak = pk;
        _w.Write(_pcm, 0, samples.Length * 2);
        _samples += samples.Length;
    }

    public void Dispose()
    {
        _w.Flush();
        _file.Position = 0;
        WriteHeader();
        _w.Dispose();
    }

    /// A whole mono clip as a file.
    public static void Save(string path, AudioClip clip)
    {
        using var w = new WavWriter(path, 1, clip.frequency);
        w.Write(clip.samples);
    }

    /// Reads a 16-bit PCM file written by this class: its samples (interleaved), channels and rate.
    public static (float[] samples, int channels, int rate) Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 44 || b[0] != 'R' || b[8] != 'W') throw new InvalidDataException($"{path}: not a WAV file");
        int channels = BitConverter.ToInt16(b, 22), rate = BitConverter.ToInt32(b, 24), bits = BitConverter.ToInt16(b, 34);
        int data = BitConverter.ToInt32(b, 40);
        if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit samples, expected 16");
        var s = new float[Math.Min(data, b.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(b, 44 + 2 * i) / 32768f;
        return (s, channels, rate);
    }
}
