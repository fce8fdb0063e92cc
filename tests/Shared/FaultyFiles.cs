using ParcelDrop.Engine;

namespace ParcelDrop.TestShared;

/// The real file system with one operation of the store's saves made to fail: the n-th, counted
/// across saves, as a full disk or a yanked drive would. A crash is an exception the store does
/// not catch, so the action stops there as if the process had died; reopening the folder shows
/// what a player would find.
public sealed class FaultyFiles(int failAt, bool crash = false) : IStoreFiles
{
    public sealed class CrashException(string what) : Exception($"crashed at {what}");

    public int Ops;
    /// Set once the crash has happened, however the caller's event list reported the exception.
    public bool Crashed;
    public int FailAt = failAt;
    /// When set, every write fails with it (a read-only folder, a full disk) until cleared.
    public Func<Exception>? Always;

    void Step(string what)
    {
        if (Always != null) throw Always();
        if (Ops++ != FailAt) return;
        if (crash)
        {
            Crashed = true;
            throw new CrashException(what);
        }
        throw new IOException($"injected failure at {what}");
    }

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);
    public Stream Create(string path) { Step("create"); return StoreFiles.Instance.Create(path); }
    public void Write(Stream stream, ReadOnlySpan<byte> data)
    {
        // A failing write may leave part of its data behind.
        if (Ops == FailAt) stream.Write(data[..(data.Length / 2)]);
        Step("write");
        stream.Write(data);
    }
    public void FlushToDisk(Stream stream) { Step("flush"); StoreFiles.Instance.FlushToDisk(stream); }
    public void Replace(string s, string d, string b) { Step("rename"); StoreFiles.Instance.Replace(s, d, b); }
    public void Move(string s, string d) { Step("rename"); StoreFiles.Instance.Move(s, d); }
    public void Delete(string path) => File.Delete(path);
    public void SyncDirectory(string dir) { Step("dirsync"); StoreFiles.Instance.SyncDirectory(dir); }
}
