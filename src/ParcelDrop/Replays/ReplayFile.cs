using System.IO.Compression;
using System.Numerics;
using System.Text;
using ParcelDrop.Engine;

namespace ParcelDrop.Replays;

/// The replay file: "PDRP", a format byte, the length and checksum of the body, then the body
/// deflated. Steps and poses are written as deltas in variable-length integers, so a run of half
/// a minute takes a few kilobytes. Reading checks everything and fails with one sentence.
public static class ReplayFile
{
    static readonly byte[] Magic = "PDRP"u8.ToArray();
    public const byte Format = 3;
    const int HeaderLength = 4 + 1 + 4 + 4;
    /// Set on an input's kind byte when it came before the frame's fixed steps.
    const int EarlyBit = 0x80;
    // Counts beyond these are a damaged or hand-made file, not a run.
    const int MaxEvents = 1 << 20, MaxPoses = Replay.MaxPoses, MaxText = 4096;
    /// A run of the longest kind inflates to well under a megabyte; more is a hand-made file.
    public const int MaxInflated = 32 << 20;
    /// The file itself: a few kilobytes for a run, never near this.
    public const int MaxFileBytes = 16 << 20;
    /// Poses are kept to a millimetre and rotations to 1/32767, well below what the eye sees.
    const float PositionUnit = 0.001f, RotationUnit = 32767f;

    public static byte[] Write(Replay r)
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(r.gameVersion);
            w.Write(r.level);
            w.Write(r.environment);
            w.Write(r.prestige);
            w.Write(r.vehicle);
            w.Write(r.engine); w.Write(r.boost); w.Write(r.moneyUpgrade);
            w.Write(r.attempt); w.Write(r.attemptOnLevel); w.Write(r.money);
            w.Write(r.bestDistanceBefore);
            w.Write(r.sessionRun);
            WriteRng(w, r.rngAtLoad); WriteRng(w, r.rngAtPress);
            w.Write(r.pressStep); w.Write(r.endStep); w.Write(r.keptLevel); w.Write(r.accumulatorAtLoad); w.Write(r.accumulatorAtScene); w.Write(r.firstScene); w.Write(r.reviewPrompts);
            w.Write(r.distance); w.Write(r.earned);
            w.Write(r.runLine);
            w.Write(r.poolOwner);
            w.Write7BitEncodedInt(r.pool.Count);
            foreach (var t in r.pool)
            {
                w.Write(t.key); w.Write(t.template);
                w.Write(t.position.X); w.Write(t.position.Y); w.Write(t.position.Z);
                w.Write(t.rotation.X); w.Write(t.rotation.Y); w.Write(t.rotation.Z); w.Write(t.rotation.W);
            }
            w.Write7BitEncodedInt(r.save.Count);
            foreach (var v in r.save)
            {
                w.Write(v.key);
                w.Write((byte)v.kind);
                if (v.kind == PrefKind.Int) w.Write(v.i);
                else if (v.kind == PrefKind.Float) w.Write(v.f);
                else w.Write(v.s ?? "");
            }
            w.Write7BitEncodedInt(r.controls.Count);
            foreach (var c in r.controls) w.Write(c);
            w.Write7BitEncodedInt(r.eventCount);
            int last = 0;
            for (int i = 0; i < r.eventCount; i++)
            {
                var e = r.events[i];
                w.Write7BitEncodedInt(e.step - last);
                last = e.step;
                w.Write((byte)((byte)e.kind | (e.early ? EarlyBit : 0)));
                w.Write(e.frame);
                if (e.kind == ReplayEvent.Kind.Drag) { w.Write(e.drag.X); w.Write(e.drag.Y); }
                if (e.kind == ReplayEvent.Kind.Click) w.Write7BitEncodedInt(e.control);
            }
            w.Write7BitEncodedInt(r.poseCount);
            Span<int> prev = stackalloc int[7];
            prev.Clear();
            Span<int> cur = stackalloc int[7];
            for (int i = 0; i < r.poseCount; i++)
            {
                Quantize(r.positions[i], r.rotations[i], cur);
                for (int k = 0; k < 7; k++) { w.Write7BitEncodedInt(ZigZag(cur[k] - prev[k])); prev[k] = cur[k]; }
            }
        }
        var data = body.ToArray();
        var file = new byte[HeaderLength + data.Length];
        Magic.CopyTo(file, 0);
        file[4] = Format;
        BitConverter.TryWriteBytes(file.AsSpan(5), data.Length);
        BitConverter.TryWriteBytes(file.AsSpan(9), Fnv(data));
        data.CopyTo(file, HeaderLength);
        return file;
    }

    /// Reads a replay; on any fault returns null with one sentence saying what is wrong.
    public static Replay? Read(ReadOnlySpan<byte> file, out string? error)
    {
        error = null;
        if (file.Length < HeaderLength || !file[..4].SequenceEqual(Magic))
        {
            error = file.Length < HeaderLength && file.Length > 0 && Magic.AsSpan(0, Math.Min(4, file.Length)).SequenceEqual(file[..Math.Min(4, file.Length)])
                ? "the file is cut short" : "it is not a ParcelDrop replay";
            return null;
        }
        if (file[4] != Format) { error = $"it is in replay format {file[4]}, which this game does not read (it reads {Format})"; return null; }
        int length = BitConverter.ToInt32(file[5..]);
        uint sum = BitConverter.ToUInt32(file[9..]);
        var data = file[HeaderLength..];
        if (length < 0 || data.Length < length) { error = $"the file is cut short ({data.Length} of {length} bytes of its contents)"; return null; }
        if (data.Length > length) { error = "the file has bytes after its end"; return null; }
        if (Fnv(data) != sum) { error = "the file was changed after it was written (its checksum does not match)"; return null; }
        try
        {
            // Inflated whole but bounded first, so every length and count below is checked
            // against the bytes that are really there before anything is allocated for it.
            var body = Inflate(data);
            if (body == null) { error = $"its contents inflate to more than {MaxInflated} bytes, more than any run"; return null; }
            using var z = new MemoryStream(body, writable: false);
            using var rd = new BinaryReader(z, Encoding.UTF8);
            var r = new Replay
            {
                gameVersion = Text(rd), level = rd.ReadInt32(), environment = Text(rd), prestige = rd.ReadBoolean(), vehicle = Text(rd),
                engine = rd.ReadInt32(), boost = rd.ReadInt32(), moneyUpgrade = rd.ReadInt32(),
                attempt = rd.ReadInt32(), attemptOnLevel = rd.ReadInt32(), money = rd.ReadInt32(),
                bestDistanceBefore = rd.ReadSingle(), sessionRun = rd.ReadInt32(),
                rngAtLoad = ReadRng(rd), rngAtPress = ReadRng(rd),
                pressStep = rd.ReadInt32(), endStep = rd.ReadInt32(), keptLevel = rd.ReadBoolean(), accumulatorAtLoad = rd.ReadDouble(), accumulatorAtScene = rd.ReadDouble(), firstScene = rd.ReadBoolean(), reviewPrompts = rd.ReadBoolean(), distance = rd.ReadSingle(), earned = rd.ReadInt32(),
                runLine = Text(rd), poolOwner = Text(rd),
            };
            // A pooled object: its key, its template and its pose (3 and 4 floats).
            int pooled = Count(rd, MaxPoses, bytesEach: 4 + 1 + 7 * 4);
            for (int i = 0; i < pooled; i++)
            {
                int key = rd.ReadInt32();
                var template = Text(rd);
                var position = new Vector3(Finite(rd.ReadSingle()), Finite(rd.ReadSingle()), Finite(rd.ReadSingle()));
                var rotation = new Quaternion(Finite(rd.ReadSingle()), Finite(rd.ReadSingle()), Finite(rd.ReadSingle()), Finite(rd.ReadSingle()));
                r.pool.Add(new World.TreePoolEntry(key, template, position, rotation.LengthSquared() > 1e-6f ? rotation : Quaternion.Identity));
            }
            int values = Count(rd, MaxEvents, bytesEach: 2);
            for (int i = 0; i < values; i++)
            {
                var key = Text(rd);
                var kind = (PrefKind)rd.ReadByte();
                r.save.Add(kind switch
                {
                    PrefKind.Int => new SavedValue(key, kind, rd.ReadInt32(), 0f, null),
                    PrefKind.Float => new SavedValue(key, kind, 0, rd.ReadSingle(), null),
                    PrefKind.String => new SavedValue(key, kind, 0, 0f, ReadString(rd, MaxInflated)),
                    _ => throw new InvalidDataException($"a saved value of unknown kind {(int)kind}"),
                });
            }
            int controls = Count(rd, MaxEvents, bytesEach: 1);
            for (int i = 0; i < controls; i++) r.controls.Add(Text(rd));
            int n = Count(rd, MaxEvents, bytesEach: 3);
            r.events = new ReplayEvent[Math.Max(1, n)];
            int step = 0;
            for (int i = 0; i < n; i++)
            {
                step = checked(step + Count(rd, int.MaxValue));
                int kindByte = rd.ReadByte();
                bool early = (kindByte & EarlyBit) != 0;
                var kind = (ReplayEvent.Kind)(kindByte & ~EarlyBit);
                if (kind is < ReplayEvent.Kind.Start or > ReplayEvent.Kind.Click) throw new InvalidDataException($"an input of unknown kind {(int)kind}");
                int frame = rd.ReadByte();
                var drag = kind == ReplayEvent.Kind.Drag ? new Vector2(Finite(rd.ReadSingle()), Finite(rd.ReadSingle())) : default;
                int control = kind == ReplayEvent.Kind.Click ? Count(rd, controls - 1) : 0;
                r.AddEvent(step, frame, kind, drag, control, early);
            }
            int poses = Count(rd, MaxPoses, bytesEach: 7);
            r.ReservePoses(poses);
            Span<int> cur = stackalloc int[7];
            cur.Clear();
            for (int i = 0; i < poses; i++)
            {
                for (int k = 0; k < 7; k++) cur[k] = checked(cur[k] + UnZigZag(rd.Read7BitEncodedInt()));
                var q = new Quaternion(cur[3] / RotationUnit, cur[4] / RotationUnit, cur[5] / RotationUnit, cur[6] / RotationUnit);
                r.AddPose(new Vector3(cur[0], cur[1], cur[2]) * PositionUnit, q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity);
            }
            if (z.ReadByte() >= 0) throw new InvalidDataException("data after the last pose");
            if (!(r.accumulatorAtLoad >= 0 && r.accumulatorAtLoad < 1) || !(r.accumulatorAtScene >= 0 && r.accumulatorAtScene < 1) || r.pressStep < -1 || r.endStep < 0 || !float.IsFinite(r.distance) || !float.IsFinite(r.bestDistanceBefore))
                throw new InvalidDataException("a run value out of range");
            return r;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or OverflowException or IOException)
        {
            error = $"its contents are damaged ({e.Message.TrimEnd('.')})";
            return null;
        }
    }

    /// Reads a replay file from disk; any fault (missing, unreadable, not an ordinary file, too
    /// large, damaged) comes back as one sentence.
    public static Replay? Load(string path, out string? error)
    {
        var bytes = RegularFile.TryRead(path, MaxFileBytes, out error);
        return bytes == null ? null : Read(bytes, out error);
    }

    /// The body inflated, or null when it would be larger than MaxInflated.
    static byte[]? Inflate(ReadOnlySpan<byte> data)
    {
        using var z = new DeflateStream(new MemoryStream(data.ToArray()), CompressionMode.Decompress);
        var output = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > MaxInflated) return null;
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }

    /// A replay's bytes (from Write), written beside, then renamed: a crash mid-write leaves the
    /// old file, never half a new one.
    public static void Save(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, data);
    }

    /// <summary>
    /// Fills the seven slots in the order Read takes them. A rotation part of 0.5 becomes 16383.5,
    /// rounded to 16384, and reads back as about 0.50002.
    /// </summary>
    static void Quantize(Vector3 p, Quaternion q, Span<int> o)
    {
        if (q.W < 0) q = -q; // q and -q are the same rotation; one sign keeps the deltas small
        o[0] = Q(p.X / PositionUnit); o[1] = Q(p.Y / PositionUnit); o[2] = Q(p.Z / PositionUnit);
        o[3] = Q(q.X * RotationUnit); o[4] = Q(q.Y * RotationUnit); o[5] = Q(q.Z * RotationUnit); o[6] = Q(q.W * RotationUnit);
    }

    /// <summary>
    /// The limit keeps the cast in range and also the difference of two values: at most 2e9, below
    /// the int limit of about 2.147e9. NaN and infinity become 0.
    /// </summary>
    static int Q(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), -1e9f, 1e9f) : 0;

    /// <summary>
    /// Puts the sign in the lowest bit, so small negatives stay short: 0, -1, 1, -2 become 0, 1, 2,
    /// 3. A plain negative would take five bytes.
    /// </summary>
    static int ZigZag(int v) => (v << 1) ^ (v >> 31);
    /// <summary>
    /// The way back: 5 is halved to 2, and its odd bit flips every bit, giving -3. The shift is
    /// unsigned so that large values do not drag a sign down.
    /// </summary>
    static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);

    static void WriteRng(BinaryWriter w, Rng.State s) { w.Write(s.S0); w.Write(s.S1); w.Write(s.S2); w.Write(s.S3); }
    static Rng.State ReadRng(BinaryReader r) => new(r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());

    static string Text(BinaryReader r)
    {
        // Up to four bytes a character in UTF-8.
        var s = ReadString(r, MaxText * 4);
        if (s.Length > MaxText) throw new InvalidDataException("a text longer than any the game writes");
        return s;
    }

    /// A length-prefixed text, its length checked against maxBytes and what is left before any is read.
    static string ReadString(BinaryReader r, int maxBytes)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > maxBytes || n > Remaining(r)) throw new InvalidDataException($"a text of {n} bytes");
        return Encoding.UTF8.GetString(r.ReadBytes(n));
    }

    /// A number up to max; a count of things that each take at least bytesEach bytes can be no
    /// larger than what is left, so nothing is made room for that the file does not hold.
    static int Count(BinaryReader r, int max, int bytesEach = 0)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max || (long)n * bytesEach > Remaining(r)) throw new InvalidDataException($"a count of {n}");
        return n;
    }

    static long Remaining(BinaryReader r) => r.BaseStream.Length - r.BaseStream.Position;

    /// <summary>
    /// Drags are stored as raw floats, whose bits can spell NaN or infinity.
    /// </summary>
    static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("a number that is not finite");

    /// <summary>
    /// FNV-1a in 32 bits: each byte is mixed in before the multiplication, whose overflow must wrap
    /// around.
    /// </summary>
    static uint Fnv(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (var b in data) h = (h ^ b) * 16777619;
        return h;
    }
}
