using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The saved progress: integers by string key, kept in one JSON file.
/// <para>
/// Every completed <see cref="SetInt"/>, <see cref="DeleteKey"/> and <see cref="DeleteAll"/> is on
/// disk before it returns: the whole store is written to a temporary file in the same folder,
/// flushed to the device, and renamed over the old file (then the folder itself is flushed, where
/// the system allows it). A crash at any moment therefore leaves either the old file or the new
/// one. The store is small and written rarely (coins, unlocks, level reached), so writing on every
/// change costs nothing worth coalescing, and no change can wait in memory for a crash to lose it.
/// </para>
/// <para>
/// Nothing here stops the game: a missing file reads as empty; a file that cannot be parsed is
/// moved aside under a dated name, reported, and the store starts from defaults; a folder that
/// cannot be used is reported and the store keeps its values in memory only.
/// </para>
/// </summary>
public sealed partial class PersistentStore
{
    public const string FileName = "progress.json";
    private const int FormatVersion = 1;
    private const string TempMarker = ".tmp-";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private bool writeFailed;

    private PersistentStore(string? filePath)
    {
        FilePath = filePath;
    }

    /// <summary>The file the store is saved in; null for a store that lives in memory only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while changes reach the disk: the store has a file and its last write succeeded.</summary>
    public bool IsSaving => FilePath != null && !writeFailed;

    private static PersistentStore current = InMemory();

    /// <summary>The store the game reads and writes; in memory until the program opens its file.</summary>
    public static PersistentStore Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static PersistentStore InMemory() => new(null);

    /// <summary>A save larger than this is damaged (the real one holds a few dozen numbers).</summary>
    public const long MaxFileBytes = 4L << 20;

    /// <summary>
    /// $XDG_DATA_HOME/carnival, else ~/.local/share/carnival; null where neither an absolute
    /// XDG_DATA_HOME nor a home folder is known (the progress is then not saved, rather than
    /// saved into whatever folder the game was started from).
    /// </summary>
    public static string? DefaultDirectory()
    {
        // Only an absolute XDG_DATA_HOME counts; a relative one is to be ignored.
        string? xdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "carnival");
        if (OperatingSystem.IsWindows())
        {
            string local = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData);
            return Path.IsPathRooted(local) ? Path.Combine(local, "carnival") : null;
        }
        string? home = System.Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        return Path.IsPathRooted(home) ? Path.Combine(home, ".local", "share", "carnival") : null;
    }

    /// <summary>
    /// Opens the store saved in <paramref name="directory"/> (created if missing). Never throws for
    /// a bad folder or file: it warns and returns a store that works in memory. A save that can be
    /// read is read, whatever the folder's permissions; a folder that cannot be written keeps the
    /// progress read from it in memory.
    /// </summary>
    public static PersistentStore Open(string directory)
    {
        string dir;
        try
        {
            dir = Path.GetFullPath(directory);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Progress will not be saved: the data folder \"{directory}\" is not a usable path ({e.Message}).");
            return InMemory();
        }

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Log.Warning($"Progress will not be saved: cannot use the data folder \"{dir}\" ({Reason(dir, e)}). The game runs without saving.");
            return InMemory();
        }

        string path = Path.Combine(dir, FileName);
        var store = new PersistentStore(WriteTarget(path));

        switch (SafeFile.TryRead(path, MaxFileBytes, out byte[] bytes, out string why))
        {
            case FileReadStatus.Missing:
                break;
            case FileReadStatus.Unreadable:
                // Writing over a file we could not read would destroy the progress in it.
                Log.Warning($"Progress will not be saved: cannot read \"{path}\" ({why}). The game runs without saving.");
                return InMemory();
            case FileReadStatus.NotAFile or FileReadStatus.TooLarge:
                return SetAside(new PersistentStore(path), path, why);
            default:
                switch (Parse(bytes, store.values, out string problem))
                {
                    case ParseResult.Ok:
                        break;
                    case ParseResult.NewerFormat:
                        Log.Warning($"Progress will not be saved: \"{path}\" was written by a newer version of the game ({problem}). It is left untouched; the game runs without saving.");
                        return InMemory();
                    default:
                        return SetAside(new PersistentStore(path), path, problem);
                }
                break;
        }

        string saveDir = Path.GetDirectoryName(store.FilePath)!;
        try
        {
            ProbeWritable(saveDir);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Log.Warning($"Progress will not be saved: the folder \"{saveDir}\" cannot be written ({Reason(saveDir, e)}). "
                + (store.values.Count > 0 ? "The saved progress was read; changes are kept in memory." : "Changes are kept in memory."));
            store.FilePath = null;
            return store;
        }
        RemoveStaleTempFiles(saveDir);
        return store;
    }

    /// <summary>
    /// Where the save is written: the file itself, or, when it is a symbolic link, the file the
    /// link points to, so that a save the player keeps elsewhere (a synced folder) stays there.
    /// </summary>
    private static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target != null && target is not DirectoryInfo ? Path.GetFullPath(target.FullName) : path;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return path;
        }
    }

    /// <summary>The saved values, by key in ordinal order.</summary>
    public List<KeyValuePair<string, int>> Snapshot()
    {
        var list = new List<KeyValuePair<string, int>>(values);
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value && IsSaving) return;
        values[key] = value;
        Save();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key) || !IsSaving) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    // ---- the file ----

    private static PersistentStore SetAside(PersistentStore store, string path, string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Log.Warning($"The saved progress \"{path}\" is damaged ({problem}) and could not be moved aside ({e.Message}). The game starts from defaults and runs without saving.");
            return InMemory();
        }
        Log.Warning($"The saved progress \"{path}\" is damaged ({problem}); it was kept as \"{aside}\" and the game starts from defaults.");
        return store;
    }

    private void Save()
    {
        if (FilePath == null) return;
        try
        {
            WriteAtomically(FilePath, Serialize(values));
            if (writeFailed)
            {
                writeFailed = false;
                Log.Info($"Progress is saved again to \"{FilePath}\".");
            }
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // One warning per run of failures: a full disk must not flood the log on every coin.
            if (!writeFailed) Log.Warning($"Cannot save progress to \"{FilePath}\" ({e.Message}). Changes are kept in memory for now.");
            writeFailed = true;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> so that a crash leaves the old file or the new one (temporary file, flush, rename, flush of the folder).</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(path)!;
        string temp = path + TempMarker + System.Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (IsFileSystemError(e)) { }
            throw;
        }
        FlushDirectory(dir);
    }

    private static void ProbeWritable(string dir)
    {
        string probe = Path.Combine(dir, FileName + TempMarker + "probe-" + System.Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
        File.Delete(probe);
    }

    /// <summary>Temporary files left by a process that died mid-write; those of live processes are left alone.</summary>
    private static void RemoveStaleTempFiles(string dir)
    {
        try
        {
            foreach (string f in Directory.EnumerateFiles(dir, FileName + TempMarker + "*"))
            {
                string rest = Path.GetFileName(f).Substring(FileName.Length + TempMarker.Length);
                if (int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid != System.Environment.ProcessId && IsAlive(pid)) continue;
                try { File.Delete(f); } catch (Exception e) when (IsFileSystemError(e)) { }
            }
        }
        catch (Exception e) when (IsFileSystemError(e)) { }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The system's message, made plain where a file stands in the way of the folder.</summary>
    private static string Reason(string dir, Exception e)
    {
        for (string? p = dir; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return $"\"{p}\" is a file, not a folder";
            if (Directory.Exists(p)) break;
        }
        return e.Message;
    }

    private static bool IsFileSystemError(Exception e) => e is IOException or UnauthorizedAccessException or System.Security.SecurityException;

    // ---- the format ----
    // { "version": 1, "ints": { "SavedCoins": 200, ... }, "utf16Keys": [ { "key": [97, 55296], "value": 3 } ] }
    // Keys that are not well-formed UTF-16 (a lone surrogate) cannot be JSON strings without being
    // altered, so they are kept as their code units; the section is written only when needed.

    internal enum ParseResult { Ok, Corrupt, NewerFormat }

    internal static byte[] Serialize(Dictionary<string, int> values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            bool anyIllFormed = false;
            foreach (var kv in values)
            {
                if (IsWellFormed(kv.Key)) w.WriteNumber(kv.Key, kv.Value);
                else anyIllFormed = true;
            }
            w.WriteEndObject();
            if (anyIllFormed)
            {
                w.WriteStartArray("utf16Keys");
                foreach (var kv in values)
                {
                    if (IsWellFormed(kv.Key)) continue;
                    w.WriteStartObject();
                    w.WriteStartArray("key");
                    foreach (char c in kv.Key) w.WriteNumberValue((int)c);
                    w.WriteEndArray();
                    w.WriteNumber("value", kv.Value);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    internal static ParseResult Parse(byte[] bytes, Dictionary<string, int> into, out string problem)
    {
        problem = "";
        try
        {
            // Some editors put a byte-order mark first; it is no part of the JSON.
            using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - SafeFile.SkipBom(bytes).Length));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return ParseResult.Corrupt; }
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v < 1)
            {
                problem = "no valid \"version\"";
                return ParseResult.Corrupt;
            }
            if (v > FormatVersion) { problem = $"format version {v}"; return ParseResult.NewerFormat; }
            if (!root.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object)
            {
                problem = "no \"ints\" object";
                return ParseResult.Corrupt;
            }
            foreach (var p in ints.EnumerateObject())
            {
                if (!p.Value.TryGetInt32(out int value)) { problem = $"the value of \"{p.Name}\" is not an integer"; return ParseResult.Corrupt; }
                into[p.Name] = value;
            }
            if (root.TryGetProperty("utf16Keys", out var odd))
            {
                if (odd.ValueKind != JsonValueKind.Array) { problem = "\"utf16Keys\" is not a list"; return ParseResult.Corrupt; }
                foreach (var entry in odd.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object
                        || !entry.TryGetProperty("key", out var units) || units.ValueKind != JsonValueKind.Array
                        || !entry.TryGetProperty("value", out var val) || !val.TryGetInt32(out int value))
                    {
                        problem = "a malformed entry in \"utf16Keys\"";
                        return ParseResult.Corrupt;
                    }
                    var chars = new char[units.GetArrayLength()];
                    int i = 0;
                    foreach (var u in units.EnumerateArray())
                    {
                        if (!u.TryGetInt32(out int code) || code < 0 || code > 0xFFFF) { problem = "a malformed key in \"utf16Keys\""; return ParseResult.Corrupt; }
                        chars[i++] = (char)code;
                    }
                    into[new string(chars)] = value;
                }
            }
            return ParseResult.Ok;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = bytes.Length == 0 ? "the file is empty" : e.Message;
            return ParseResult.Corrupt;
        }
    }

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    // ---- flushing the folder ----
    // The rename is only durable once the folder's entry is on disk. .NET offers no way to flush
    // a folder, so on Linux and macOS the C library does it; elsewhere the rename stands alone.

    private static bool folderFlushUnavailable;

    private static void FlushDirectory(string dir)
    {
        if (folderFlushUnavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try
        {
            int fd = OperatingSystem.IsLinux() ? LinuxLibc.open(dir, 0) : MacLibc.open(dir, 0);
            if (fd < 0) return;
            if (OperatingSystem.IsLinux()) { LinuxLibc.fsync(fd); LinuxLibc.close(fd); }
            else { MacLibc.fsync(fd); MacLibc.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            folderFlushUnavailable = true;
        }
    }

    private static partial class LinuxLibc
    {
        [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);
        [LibraryImport("libc.so.6", EntryPoint = "fsync")]
        internal static partial int fsync(int fd);
        [LibraryImport("libc.so.6", EntryPoint = "close")]
        internal static partial int close(int fd);
    }

    private static partial class MacLibc
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);
        [LibraryImport("libc", EntryPoint = "fsync")]
        internal static partial int fsync(int fd);
        [LibraryImport("libc", EntryPoint = "close")]
        internal static partial int close(int fd);
    }
}
