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

}
