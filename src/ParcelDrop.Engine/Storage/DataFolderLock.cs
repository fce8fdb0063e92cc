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

    DataFolderLock(FileStream? stream, bool heldElsewhere, string? problem)
    {
        _stream = stream;
        HeldElsewhere = heldElsewhere;
        Problem = problem;
    }

    public bool Acquired => _stream != null;

    public static DataFolderLock TryAcquire(string dir)
    {
        var path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(stream, false, null);
        }
        catch (UnauthorizedAccessException e) { return new DataFolderLock(null, false, e.Message); }
        catch (IOException e) when (IsLocked(path)) { return new DataFolderLock(null, true, e.Message); }
        catch (IOException e) { return new DataFolderLock(null, false, e.Message); }
    }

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
