using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ParcelDrop.Engine;

/// Reads a file given by the user only when it is an ordinary file of a bounded size: a named
/// pipe would block the read for ever, a device or a huge file would never end or fill memory.
public static class RegularFile
{
    /// The file's bytes, or null with one phrase saying why not ("it is a folder", "it is larger than ...").
    public static byte[]? TryRead(string path, long maxBytes, out string? error)
    {
        error = null;
        if (Directory.Exists(path)) { error = "it is a folder, not a file"; return null; }
        try
        {
            using var stream = OpenWithoutWaiting(path);
            // Pipes, sockets and terminals cannot seek; only an ordinary file is read.
            if (!stream.CanSeek) { error = "it is not an ordinary file (a pipe or a device)"; return null; }
            if (stream.Length > maxBytes) { error = $"it is larger than {maxBytes} bytes"; return null; }
            // The length can lie (a growing file, a device): never read past the limit.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(stream.Length, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) { error = $"it is larger than {maxBytes} bytes"; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > maxBytes) { error = $"it is larger than {maxBytes} bytes"; return null; }
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "it does not exist" : $"it cannot be read ({e.Message.TrimEnd('.')})";
            return null;
        }
    }

    /// Opening a named pipe for reading waits for a writer; a non-blocking open returns at once.
    static FileStream OpenWithoutWaiting(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 /* O_NONBLOCK | O_CLOEXEC */ : 0x4 | 0x1000000;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var message = $"{Marshal.GetPInvokeErrorMessage(errno)}: '{path}'";
            if (errno == 2) throw new FileNotFoundException(message, path);
            if (errno == 13) throw new UnauthorizedAccessException(message);
            throw new IOException(message);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
}
