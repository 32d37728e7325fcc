using System.Globalization;
using System.Runtime.InteropServices;

namespace Junction.Engine.Resources;

/// <summary>
/// Reads files that come from outside the program (saves, content, fonts) without trusting what sits at
/// the path: only a regular file is opened (a FIFO would block the open, a device such as /dev/zero never
/// ends), and no more than a size limit is read, whatever the file claims its length is.
/// </summary>
public static class SafeFile
{
    /// <summary>Plenty for any configuration, level or language file.</summary>
    public const long ContentLimit = 4L * 1024 * 1024;

    /// <summary>
    /// The bytes of the file at <paramref name="path"/> (a symbolic link is followed). Throws
    /// <see cref="FileNotFoundException"/> when there is nothing there and <see cref="IOException"/> with a
    /// plain reason when it is not a regular file or holds more than <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = ContentLimit)
    {
        if (KindOf(path) is { } kind) throw new IOException($"'{path}' is {kind}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        long length = stream.CanSeek ? Math.Max(stream.Length, 0) : 0;
        if (length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        // Straight into an array of the length the file gives, the usual case: one allocation, no copy.
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) return bytes.AsSpan(0, read).ToArray();
            read += n;
        }
        // Never trust the length alone: a file may grow, and special files report none.
        Span<byte> one = stackalloc byte[1];
        if (stream.Read(one) == 0) return bytes;
        var buffer = new MemoryStream();
        buffer.Write(bytes);
        buffer.Write(one);
        var chunk = new byte[64 * 1024];
        while (buffer.Length <= maxBytes)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
            if (n == 0) return buffer.ToArray();
            buffer.Write(chunk, 0, n);
        }
        throw new FileTooLargeException(path, maxBytes);
    }

    /// <summary>What the path holds when it is there and not a regular file ("a directory", "a FIFO", ...); null otherwise.</summary>
    public static string? KindOf(string path)
    {
        if (Directory.Exists(path)) return "a directory";
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                // The runtime's own stat shim: the file-type bits are not exposed by System.IO.
                var status = new byte[256];
                if (SystemNativeStat(path, status) != 0) return null;
                int type = BitConverter.ToInt32(status, 4) & 0xF000;
                return type switch
                {
                    0x8000 => null,
                    0x1000 => "a FIFO",
                    0x2000 => "a character device",
                    0x6000 => "a block device",
                    0xC000 => "a socket",
                    0x4000 => "a directory",
                    _ => "a special file (type 0x" + type.ToString("X", CultureInfo.InvariantCulture) + ")",
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Without the shim the size limit still stops a device that never ends.
                return null;
            }
        }
        try
        {
            var attributes = File.GetAttributes(path);
            return (attributes & FileAttributes.Device) != 0 ? "a device" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int SystemNativeStat(string path, byte[] status);
}

/// <summary>A file bigger than its format allows.</summary>
public sealed class FileTooLargeException(string path, long limit)
    : IOException($"'{path}' is larger than {FormatSize(limit)}, more than such a file ever holds")
{
    public long Limit { get; } = limit;

    static string FormatSize(long bytes) => bytes >= 1024 * 1024
        ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
        : (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB";
}
