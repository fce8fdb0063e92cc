using System.Runtime.InteropServices;

namespace ParcelDrop.Engine;

/// The file operations a store flush is made of, one call per step, so a test can fail any one.
public interface IStoreFiles
{
    bool Exists(string path);
    byte[] ReadAll(string path);
    Stream Create(string path);
    void Write(Stream stream, ReadOnlySpan<byte> data);
    /// Forces the written bytes onto the disk.
    void FlushToDisk(Stream stream);
    /// Atomically puts source in place of destination, keeping the old destination as backup.
    void Replace(string source, string destination, string backup);
    void Move(string source, string destination);
    void Delete(string path);
    /// Makes the renames in dir durable.
    void SyncDirectory(string dir);
}

/// The real file system.
public sealed class StoreFiles : IStoreFiles
{
    public static readonly StoreFiles Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);
    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
    public void Write(Stream stream, ReadOnlySpan<byte> data) => stream.Write(data);
    public void FlushToDisk(Stream stream) => ((FileStream)stream).Flush(flushToDisk: true);
    public void Replace(string source, string destination, string backup) => File.Replace(source, destination, backup, ignoreMetadataErrors: true);
    public void Move(string source, string destination) => File.Move(source, destination, overwrite: true);
    public void Delete(string path) => File.Delete(path);

    public void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return; // not fatal: the data itself is already on disk
        try { fsync(fd); } finally { close(fd); }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
