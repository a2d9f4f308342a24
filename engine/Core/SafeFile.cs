using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>What came of reading a file with <see cref="SafeFile.TryRead"/>.</summary>
public enum FileReadStatus
{
    Ok,
    /// <summary>Nothing at the path.</summary>
    Missing,
    /// <summary>A folder, a named pipe, a device or a socket: nothing was read from it.</summary>
    NotAFile,
    /// <summary>Larger than the cap; only the cap and one byte were read.</summary>
    TooLarge,
    /// <summary>The system refused (permissions, an input/output error).</summary>
    Unreadable,
}

/// <summary>
/// Reads files the game is handed (a save, an input script, a recording) without trusting what
/// they are: only regular files are opened, so a named pipe cannot block the start and a device
/// such as /dev/zero cannot stream without end; and no more than a cap is read, so a huge file is
/// refused instead of filling the memory.
/// </summary>
public static partial class SafeFile
{
    public static FileReadStatus TryRead(string path, long maxBytes, out byte[] bytes, out string why)
    {
        bytes = Array.Empty<byte>();
        why = "";
        if (Directory.Exists(path))
        {
            why = "it is a folder, not a file";
            return FileReadStatus.NotAFile;
        }
        // A pipe blocks its reader's open until a writer comes, so the kind is asked before opening.
        if (KindOf(path) is string kind)
        {
            why = $"it is {kind}, not a regular file";
            return FileReadStatus.NotAFile;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            if (!fs.CanSeek)
            {
                why = "it is not a regular file";
                return FileReadStatus.NotAFile;
            }
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    why = $"it is larger than {Size(maxBytes)}";
                    return FileReadStatus.TooLarge;
                }
            }
            // A device reports no length but yields bytes; a regular file yields no more than it holds.
            if (buffer.Length > 0 && fs.Length == 0)
            {
                why = "it is a device, not a regular file";
                return FileReadStatus.NotAFile;
            }
            bytes = buffer.ToArray();
            return FileReadStatus.Ok;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            why = "it does not exist";
            return FileReadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            why = e.Message;
            return FileReadStatus.Unreadable;
        }
    }

    /// <summary>Reads a text file (UTF-8, with or without a byte-order mark); see <see cref="TryRead"/>.</summary>
    public static FileReadStatus TryReadText(string path, long maxBytes, out string text, out string why)
    {
        var status = TryRead(path, maxBytes, out var bytes, out why);
        text = status == FileReadStatus.Ok ? Decode(bytes) : "";
        return status;
    }

    /// <summary>UTF-8 text, without the byte-order mark some editors put first.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(SkipBom(bytes));

    public static ReadOnlySpan<byte> SkipBom(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

    /// <summary>A size for messages: "4 MB", "64 KB", "100 bytes".</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KB"
        : $"{bytes} bytes";

    /// <summary>What the path is when it is not a regular file (links followed), or null for a regular file or where the system cannot say.</summary>
    internal static string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            Span<byte> buf = stackalloc byte[256];
            const int AtFdCwd = -100, StatxType = 1;
            if (statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buf)) != 0) return null;
            // struct statx: stx_mode, a 16-bit field, sits at byte 28 on every architecture.
            int mode = buf[28] | buf[29] << 8;
            return (mode & 0xF000) switch
            {
                0x8000 => null,
                0x4000 => "a folder",
                0x1000 => "a named pipe",
                0x2000 or 0x6000 => "a device",
                0xC000 => "a socket",
                _ => "not a regular file",
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
