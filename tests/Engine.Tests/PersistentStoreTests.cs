/*
 * Tests a store of integer values kept in one JSON file: saving, reopening, unusual keys, damaged
 * files, unusable folders and a writer process killed in mid-work. The test runner creates a new
 * instance for each test, so the constructor and Dispose wrap every case with a unique temporary
 * folder and an emptied log. Most tests change one store and then open a second one on the same
 * folder, which can only know what reached the disk. Warnings are counted through the shared Log,
 * which is why it has to be cleared first.
 */
using System.Diagnostics;
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class PersistentStoreTests : IDisposable
{
    /// <summary>
    /// The constructor creates root but not dir, so a test that needs a file in place before the
    /// store opens must create dir itself.
    /// </summary>
    private readonly string root;
    private readonly string dir;
    private readonly bool echo;

    public PersistentStoreTests()
    {
        root = Path.Combine(Path.GetTempPath(), "carnival-store-" + Guid.NewGuid().ToString("N"));
        dir = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        echo = Log.EchoToStderr;
        // The log is static, so its echo setting is saved and later restored, and it is emptied so
        // that warning counts start from zero.
        Log.EchoToStderr = false;
        Log.Clear();
    }

    public void Dispose()
    {
        Log.EchoToStderr = echo;
        // Current is shared by the whole process; a fresh in-memory store keeps values set here
        // from reaching later tests.
        PersistentStore.Current = PersistentStore.InMemory();
        // A folder that cannot be deleted because of an I/O error is left behind instead of
        // failing a test that has passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string StoreFile => Path.Combine(dir, PersistentStore.FileName);

    /// <summary>
    /// Directory listings come in no guaranteed order, so the names are sorted before they are
    /// compared. It throws if dir does not exist.
    /// </summary>
    private string[] FilesInDir() => Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Values_survive_reopening_and_each_change_is_on_disk_at_once()
    {
        var store = PersistentStore.Open(dir);
        Assert.True(store.IsSaving);
        Assert.Equal(StoreFile, store.FilePath);

        store.SetInt("SavedCoins", 350);
        store.SetInt("LevelHighest", 3);
        store.SetInt("gunIDgun ID", int.MaxValue);
        store.SetInt("Negative", int.MinValue);
        // Read by a second store while the first is still open: nothing waits in memory.
        var reopened = PersistentStore.Open(dir);

        Assert.Equal(350, reopened.GetInt("SavedCoins", 200));
        Assert.Equal(3, reopened.GetInt("LevelHighest", 1));
        Assert.Equal(int.MaxValue, reopened.GetInt("gunIDgun ID"));
        Assert.Equal(int.MinValue, reopened.GetInt("Negative"));
        Assert.True(reopened.HasKey("SavedCoins"));
        // The store file must be the only one left, so no temporary file may remain after a
        // completed write.
        Assert.Equal(new[] { PersistentStore.FileName }, FilesInDir());
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_and_defaults_apply()
    {
        var store = PersistentStore.Open(dir);

        Assert.True(store.IsSaving);
        Assert.Equal(200, store.GetInt("SavedCoins", 200));
        Assert.Equal(0, store.GetInt("ArrowRemains"));
        // Asking with a default of 200 must not store that default, and opening or reading must
        // not create the file.
        Assert.False(store.HasKey("SavedCoins"));
        Assert.False(File.Exists(StoreFile));
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Deleting_one_key_and_then_all_keys_is_saved()
    {
        var store = PersistentStore.Open(dir);
        store.SetInt("UnlockChar1", 1);
        store.SetInt("UnlockChar2", 1);
        store.SetInt("SavedLive", 2);

        store.DeleteKey("UnlockChar1");
        // Deleting a key that was never set is accepted without an error and leaves the other keys
        // alone.
        store.DeleteKey("never set");
        var afterOne = PersistentStore.Open(dir);
        Assert.False(afterOne.HasKey("UnlockChar1"));
        Assert.Equal(1, afterOne.GetInt("UnlockChar2"));
        // The default of 5 differs from the stored 2, so a lost value could not pass unnoticed.
        Assert.Equal(2, afterOne.GetInt("SavedLive", 5));

        store.DeleteAll();
        var afterAll = PersistentStore.Open(dir);
        Assert.False(afterAll.HasKey("UnlockChar2"));
        Assert.Equal(5, afterAll.GetInt("SavedLive", 5));
        Assert.False(store.HasKey("SavedLive"));
    }

    public static readonly string[] OddKeys =
    {
        "gunIDgun ID", "ATE123", "UnlockChar3", "", " ", "with \"quotes\" and \\back\\slashes\\",
        "line\nbreak\ttab\r", "nul\0inside", "ünïcödé ✓ 🎪", "{\"version\":2}", "ints", "version",
        "a\ud800b", "a\ufffdb", "\udc00", "<script>&amp;</script>", new string('k', 5000),
    };

    /// <summary>
    /// The test receives positions in the list, so keys with unpaired surrogates or a NUL never
    /// pass through the test runner as arguments.
    /// </summary>
    public static TheoryData<int> OddKeyIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < OddKeys.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(OddKeyIndices))]
    public void Any_key_round_trips_without_colliding_with_another(int index)
    {
        // All the keys live in one store, so two keys the file mixes up show as a wrong value.
        var store = PersistentStore.Open(dir);
        // Each key gets its own value: the two keys around U+FFFD sit at 12 and 13 and must read
        // 1012 and 1013. If they merged, one of them would return the other's number.
        for (int i = 0; i < OddKeys.Length; i++) store.SetInt(OddKeys[i], 1000 + i);

        var reopened = PersistentStore.Open(dir);

        Assert.True(reopened.HasKey(OddKeys[index]));
        Assert.Equal(1000 + index, reopened.GetInt(OddKeys[index]));
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Some entries are not valid JSON; others parse but break the format, such as 4294967296,
    /// which exceeds an int, or 70000, which exceeds the 65535 of a UTF-16 unit. Several carry a
    /// value for key "a", so a reader that salvaged part of the file would not return the default
    /// asked for in the test.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("SavedCoins=350") },
        { "cut short", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": 1") },
        { "empty", Array.Empty<byte>() },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x01 } },
        { "a list", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "no version", Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 1}}") },
        { "text value", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": \"7\"}}") },
        { "fraction", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": 1.5}}") },
        { "too large", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": 4294967296}}") },
        { "broken escape", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"\\ud800\": 1}}") },
        { "bad odd key", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {}, \"utf16Keys\": [{\"key\": [70000], \"value\": 1}]}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_reported_and_the_store_starts_from_defaults(string what, byte[] content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(StoreFile, content);

        var store = PersistentStore.Open(dir);

        Assert.True(store.IsSaving, what);
        Assert.Equal(42, store.GetInt("a", 42));
        Assert.False(store.HasKey("a"));
        // The damaged file is moved, not copied: its old name is free again and its bytes are
        // unchanged under the new one.
        Assert.False(File.Exists(StoreFile));
        string aside = Assert.Single(Directory.GetFiles(dir, PersistentStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The suffix is eight digits, a dash and six digits at the very end of the name.
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}$", aside);
        Assert.True(Log.ContainsPart(LogLevel.Warning, aside), $"no warning names {aside}");

        // Saving works again straight away, and the new file must not replace the one kept aside.
        store.SetInt("a", 9);
        Assert.Equal(9, PersistentStore.Open(dir).GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_file_from_a_newer_format_is_left_untouched_and_nothing_is_saved()
    {
        Directory.CreateDirectory(dir);
        byte[] content = Encoding.UTF8.GetBytes("{\"version\": 2, \"ints\": {\"SavedCoins\": 900}}");
        File.WriteAllBytes(StoreFile, content);

        var store = PersistentStore.Open(dir);
        // The change is accepted in memory and reads back as 1, while the file on disk keeps its
        // bytes. Writing here would destroy data this version of the format cannot read.
        store.SetInt("SavedCoins", 1);

        Assert.False(store.IsSaving);
        Assert.Equal(1, store.GetInt("SavedCoins"));
        Assert.Equal(content, File.ReadAllBytes(StoreFile));
        Assert.Equal(new[] { PersistentStore.FileName }, FilesInDir());
        Assert.True(Log.ContainsPart(LogLevel.Warning, StoreFile));
    }

    [Theory]
    [InlineData("folder under a regular file")]
    [InlineData("folder is a regular file")]
    public void An_unusable_folder_is_reported_and_the_store_works_in_memory(string situation)
    {
        string file = Path.Combine(root, "plain-file");
        File.WriteAllText(file, "not a folder");
        // Either the folder path is itself a regular file, or its parent is; the warning must name
        // the blocking file in both cases.
        string bad = situation == "folder is a regular file" ? file : Path.Combine(file, "carnival");

        var store = PersistentStore.Open(bad);
        store.SetInt("SavedCoins", 75);

        Assert.False(store.IsSaving);
        Assert.Null(store.FilePath);
        Assert.Equal(75, store.GetInt("SavedCoins", 200));
        Assert.Equal("not a folder", File.ReadAllText(file));
        // The failed opening is reported once; the SetInt after it adds no second warning, since a
        // store without a file path has nothing to write to.
        Assert.Equal(1, Log.Count(LogLevel.Warning));
        Assert.True(Log.ContainsPart(LogLevel.Warning, bad), "the warning names the folder");
        Assert.True(Log.ContainsPart(LogLevel.Warning, $"\"{file}\" is a file, not a folder"), "the warning says why");
    }

    [Fact]
    public void A_write_that_fails_later_warns_once_keeps_values_and_saves_them_when_it_can_again()
    {
        var store = PersistentStore.Open(dir);
        store.SetInt("SavedCoins", 300);
        // The folder goes away and a regular file takes its name: every write now fails.
        Directory.Delete(dir, recursive: true);
        // A regular file now holds the folder's name, so the store cannot simply create the folder
        // again.
        File.WriteAllText(dir, "in the way");

        store.SetInt("SavedCoins", 310);
        store.SetInt("SavedLive", 4);
        store.DeleteKey("SavedCoins");

        Assert.False(store.IsSaving);
        // Three changes fail to reach the disk but only the first is reported.
        Assert.Equal(1, Log.Count(LogLevel.Warning));
        Assert.True(Log.ContainsPart(LogLevel.Warning, StoreFile));
        Assert.Equal(4, store.GetInt("SavedLive", 5));

        File.Delete(dir);
        Directory.CreateDirectory(dir);
        // One successful write is enough to catch up: it also carries SavedLive and the removal of
        // SavedCoins, both made while saving was impossible. The store therefore writes its whole
        // content, not just the latest change.
        store.SetInt("LevelHighest", 2);

        Assert.True(store.IsSaving);
        var reopened = PersistentStore.Open(dir);
        Assert.Equal(4, reopened.GetInt("SavedLive", 5));
        Assert.Equal(2, reopened.GetInt("LevelHighest", 1));
        Assert.False(reopened.HasKey("SavedCoins"));
    }

    [Theory]
    [InlineData("/xdg/data", "/xdg/data/carnival")]
    [InlineData("relative/data", "{home}/.local/share/carnival")]
    [InlineData("", "{home}/.local/share/carnival")]
    [InlineData(null, "{home}/.local/share/carnival")]
    public void The_default_folder_follows_XDG_DATA_HOME(string? xdg, string expected)
    {
        // On Windows the test returns at once and passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string? saved = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Passing null removes the variable, which covers the unset case. The variable belongs
            // to the whole process, so the finally block puts the earlier value back even if the
            // assertion fails.
            System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            string home = System.Environment.GetEnvironmentVariable("HOME")!;
            Assert.Equal(expected.Replace("{home}", home), PersistentStore.DefaultDirectory());
        }
        finally
        {
            System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void Current_is_an_in_memory_store_until_one_is_opened()
    {
        PersistentStore.Current = PersistentStore.InMemory();
        PersistentStore.Current.SetInt("CurrentLevel", 2);

        Assert.False(PersistentStore.Current.IsSaving);
        Assert.Equal(2, PersistentStore.Current.GetInt("CurrentLevel"));
        // Refusing null means that code reading Current always gets a store.
        Assert.Throws<ArgumentNullException>(() => PersistentStore.Current = null!);
    }

    // ---- crashes ----

    private const int KillRounds = 200;

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_the_old_or_the_new_value()
    {
        string crasher = CrasherDll();
        // The seed fixes how many writes each round waits for, but the exact moment of the kill
        // still depends on process timing, which is why many rounds are run.
        var random = new Random(20240611);
        int known = 0;   // the value of the last write known to have completed

        for (int round = 0; round < KillRounds; round++)
        {
            // The upper bound is exclusive, so 1 to 15 writes are awaited.
            int writesBeforeKill = random.Next(1, 16);
            var (lastPrinted, stderr) = RunAndKill(crasher, writesBeforeKill);
            // The writer continues from the stored value and each write must raise the number by
            // at least one: starting from 12 and waiting for 5 writes, it has to report 17 or
            // more. A writer that failed to start gives -1 and is caught here, with its errors in
            // the message.
            Assert.True(lastPrinted >= known + writesBeforeKill,
                $"round {round}: the writer reported {lastPrinted} after starting from {known}; its errors: {stderr}");

            var store = PersistentStore.Open(dir);
            // The default of -1 can never match a reported count, so a lost value fails the next
            // check.
            int value = store.GetInt("n", -1);
            // Killed after its last report, the writer may have finished one more write.
            Assert.True(value == lastPrinted || value == lastPrinted + 1,
                $"round {round}: the store reads {value}, but the last completed write was {lastPrinted}");
            // The value read is carried over, not the one printed. If 17 was reported but 18 had
            // already been written, the next writer starts from 18.
            known = value;
        }

        // A half-written file would have been moved aside with a warning when reopened, so no
        // warnings and no such files over all rounds mean that every opening found a whole file.
        Assert.Equal(0, Log.Count(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(dir, PersistentStore.FileName + ".corrupt-*"));
        // Temporary files of the killed writers are gone once the store is opened after them.
        PersistentStore.Open(dir);
        Assert.Equal(new[] { PersistentStore.FileName }, FilesInDir());
    }

    /// <summary>Starts the writer on the test folder, kills it once it has reported <paramref name="writes"/> writes.</summary>
    private (int lastPrinted, string stderr) RunAndKill(string crasher, int writes)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Separate argument entries need no quoting, so a folder path with spaces arrives intact.
        psi.ArgumentList.Add(crasher);
        psi.ArgumentList.Add(dir);
        var errors = new StringBuilder();
        using var child = Process.Start(psi)!;
        // This handler runs on another thread while the main thread reads the output, hence the
        // lock around the builder. The null that marks the end of the stream is skipped.
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        // Errors are drained in the background; otherwise a child that filled the error pipe would
        // block, and this thread would wait for output that never came.
        child.BeginErrorReadLine();

        int last = -1;
        for (int seen = 0; seen < writes; seen++)
        {
            string? line = child.StandardOutput.ReadLine();
            // The end of the output here means the child exited by itself. The last number read is
            // then too low for the caller's check, which reports the collected errors.
            if (line == null) break;
            last = int.Parse(line);
        }
        child.Kill();
        // Writes it reported between the last line read and the kill.
        string? more;
        while ((more = child.StandardOutput.ReadLine()) != null) last = int.Parse(more);
        // Waiting without a time limit also waits for the redirected error stream to end, so the
        // text is complete. It also ensures the writer is gone before the caller opens the store.
        child.WaitForExit();
        lock (errors) return (last, errors.ToString());
    }

    private static string CrasherDll()
    {
        // The writer is built next to this assembly: …/tests/StoreCrasher/bin/<config>/<tfm>/ mirrors …/tests/Engine.Tests/bin/<config>/<tfm>/.
        string here = Path.GetDirectoryName(typeof(PersistentStoreTests).Assembly.Location)!;
        var parts = here.Split(Path.DirectorySeparatorChar);
        // The last match is taken so that a parent folder of the same name higher up in the path
        // is left alone. No match gives -1, which the assertion turns into a readable message.
        int i = Array.LastIndexOf(parts, "Engine.Tests");
        Assert.True(i >= 0, $"cannot find the writer from {here}");
        parts[i] = "StoreCrasher";
        string dll = Path.Combine(string.Join(Path.DirectorySeparatorChar, parts), "StoreCrasher.dll");
        Assert.True(File.Exists(dll), $"the writer is not built at {dll}");
        return dll;
    }
}
