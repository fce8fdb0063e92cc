using System.Runtime.InteropServices;

namespace ParcelDrop.Engine;

/// Keeps a second copy of the game off a data folder this one is using: an exclusive lock on a
/// small file in the folder, held until the process ends (the system drops it after a crash).
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "parceldrop.lock";

    readonly FileStream? _stream;

    /// True when another process holds the folder.
    public bool HeldElsewhere { get; }
    /// Why the lock could not be taken while nobody else holds it (a read-only folder, say); null when taken.
    public string? Problem { get; }
    /// Why a lock file that is there cannot be used (it is a folder, or cannot be opened or locked
    /// in a folder that can be written): another copy may be behind it, so the start is refused.
    public string? Damage { get; }
    public string FilePath { get; }

    DataFolderLock(string path, FileStream? stream, bool heldElsewhere, string? problem, string? damage = null)
    {
        FilePath = path;
        _stream = stream;
        HeldElsewhere = heldElsewhere;
        Problem = problem;
        Damage = damage;
    }

    public bool Acquired => _stream != null;

    public static DataFolderLock TryAcquire(string dir)
    {
        var path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            if (Directory.Exists(path)) return new DataFolderLock(path, null, false, null, "it is a folder");
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(path, stream, false, null);
        }
        catch (IOException e) when (IsLocked(path)) { return new DataFolderLock(path, null, true, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written plays on as before (saving fails with a notice); a
            // lock file nobody can open in a writable folder is damage that could hide a second copy.
            if (File.Exists(path) && IsWritableFolder(dir)) return new DataFolderLock(path, null, false, e.Message, e.Message.TrimEnd('.'));
            return new DataFolderLock(path, null, false, e.Message);
        }
    }

    static bool IsWritableFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        return access(dir, 2 /* W_OK */) == 0;
    }

    [DllImport("libc", SetLastError = true)] static extern int access([MarshalAs(UnmanagedType.LPStr)] string path, int mode);

    /// A lock taken by someone else shows as a sharing failure even for a read-only open.
    static bool IsLocked(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return true; }
    }

    public void Dispose() => _stream?.Dispose();
}
