using Engine;

/// <summary>What the level-flow components share: the saved level index and scene changes through the loading screen.</summary>
public static class LevelFlow
{
    /// <summary>The index of the level the main menu's continue opens.</summary>
    public const string CurrentLevelKey = "CurrentLevel";
    public const string LoadingScene = "Loading";

    public static int CurrentLevel
    {
        get => PersistentStore.Current.GetInt(CurrentLevelKey, 0);
        set => PersistentStore.Current.SetInt(CurrentLevelKey, value);
    }

    /// <summary>
    /// Opens <paramref name="sceneName"/> through the loading screen. A build without the loading
    /// screen opens the scene directly (with a warning), so a level never gets stuck on its way out.
    /// </summary>
    public static void LoadThroughLoading(string sceneName)
    {
        Loading.Level = sceneName;
        if (SceneManager.Registry.IndexOf(LoadingScene) >= 0)
        {
            SceneManager.LoadScene(LoadingScene);
            return;
        }
        Log.Warning($"No \"{LoadingScene}\" scene in the build; opening \"{sceneName}\" directly.");
        SceneManager.LoadScene(sceneName);
    }
}
