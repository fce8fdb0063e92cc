namespace ParcelDrop.Engine;

/// Writes a small file beside its place and renames it in, so a crash never leaves half a file.
public static class AtomicFile
{
    /// Writes data to path through path + ".tmp"; durable forces the bytes to the disk first. A
    /// failure (a full disk, a folder where the file should be) throws after the temporary file
    /// is removed, so nothing is left behind.
    public static void Write(string path, ReadOnlySpan<byte> data, bool durable = false)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(data);
                if (durable) f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
