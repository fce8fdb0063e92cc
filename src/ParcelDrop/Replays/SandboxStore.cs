using ParcelDrop.Engine;

namespace ParcelDrop.Replays;

/// A preference store that lives in memory only: a playback runs on a copy of the save, so
/// whatever the replayed run writes (attempts, best distance, money) never reaches the disk.
public sealed class SandboxStore : IStoreFiles
{
    public bool Exists(string path) => false;
    public byte[] ReadAll(string path) => throw new FileNotFoundException(path);
    public Stream Create(string path) => new MemoryStream();
    public void Write(Stream stream, ReadOnlySpan<byte> data) => stream.Write(data);
    public void FlushToDisk(Stream stream) { }
    public void Replace(string source, string destination, string backup) { }
    public void Move(string source, string destination) { }
    public void Delete(string path) { }
    public void SyncDirectory(string dir) { }

    /// A memory-only store holding what real holds now; writes to it never reach real's file.
    public static PreferenceStore CopyOf(PreferenceStore real)
    {
        var copy = new PreferenceStore(real.Directory, new SandboxStore());
        foreach (var key in real.Keys)
        {
            switch (real.KindOf(key))
            {
                case PrefKind.Int: copy.SetInt(key, real.GetInt(key)); break;
                case PrefKind.Float: copy.SetFloat(key, real.GetFloat(key)); break;
                case PrefKind.String: copy.SetString(key, real.GetString(key)); break;
            }
        }
        return copy;
    }
}
