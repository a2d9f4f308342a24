/*
 * Runs the program's entry method in process, headless and for a few frames, and checks its exit
 * code, its messages and the save store it leaves in PersistentStore.Current. Each test gets a
 * temporary folder of its own and two string writers in place of the console. The log and the
 * store are static, so the constructor silences and clears the log, and Dispose puts back the echo
 * flag and an in-memory store before it deletes the folder.
 */
using Carnival.App;
using Carnival.Scenes;
using Engine;

namespace Game.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "carnival-program-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before
    /// the echo is switched off.
    /// </summary>
    private readonly bool echo = Log.EchoToStderr;
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public ProgramTests()
    {
        Directory.CreateDirectory(root);
        Log.EchoToStderr = false;
        Log.Clear();
    }

    public void Dispose()
    {
        Log.EchoToStderr = echo;
        PersistentStore.Current = PersistentStore.InMemory();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_unusable_data_folder_is_reported_and_the_game_runs_without_saving()
    {
        string file = Path.Combine(root, "plain-file");
        File.WriteAllText(file, "");
        // The parent of this path is a plain file, so the folder cannot be created.
        string dataDir = Path.Combine(file, "carnival");

        int code = Program.Run(new Program.RunOptions { Headless = true, Frames = 5, DataDir = dataDir }, stdout, stderr);

        Assert.Equal(0, code);
        Assert.True(Log.ContainsPart(LogLevel.Warning, dataDir), "a warning names the data folder");
        Assert.False(PersistentStore.Current.IsSaving);
    }

    [Fact]
    public void The_data_folder_option_opens_the_store_the_game_uses()
    {
        string dataDir = Path.Combine(root, "data");

        int code = Program.Run(new Program.RunOptions { Headless = true, Frames = 5, DataDir = dataDir }, stdout, stderr);
        PersistentStore.Current.SetInt("SavedCoins", 250);

        Assert.Equal(0, code);
        Assert.True(PersistentStore.Current.IsSaving);
        Assert.Equal(Path.Combine(dataDir, PersistentStore.FileName), PersistentStore.Current.FilePath);
        // Opening the folder afresh reads what was saved; the fallback of 200 differs from 250, so
        // a lost value would show.
        Assert.Equal(250, PersistentStore.Open(dataDir).GetInt("SavedCoins", 200));
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void An_unknown_scene_lists_the_scenes_and_fails()
    {
        int code = Program.Run(new Program.RunOptions { Scene = "Level99", Headless = true, Frames = 5 }, stdout, stderr);

        Assert.NotEqual(0, code);
        string errors = stderr.ToString();
        Assert.Contains("\"Level99\"", errors);
        foreach (string name in SceneList.Create().Names) Assert.Contains(name, errors);
    }
}
