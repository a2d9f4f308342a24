using Engine;

namespace Carnival.App;

/// <summary>Opens the platform services the game needs before its first scene.</summary>
public static class Services
{
    /// <summary>
    /// Opens the saved-progress store in <paramref name="dataDir"/> (or the user's data folder) and
    /// makes it the game's store. A folder or file that cannot be used has already been reported
    /// by the store; the game then runs with progress kept in memory only.
    /// </summary>
    public static void OpenStore(string? dataDir)
    {
        dataDir ??= PersistentStore.DefaultDirectory();
        if (dataDir == null)
        {
            Log.Warning("Progress will not be saved: no home folder is known (HOME is unset or not an absolute path) and XDG_DATA_HOME is not set; give the game a folder with --data-dir DIR.");
            PersistentStore.Current = PersistentStore.InMemory();
            return;
        }
        var store = PersistentStore.Open(dataDir);
        PersistentStore.Current = store;
        if (store.IsSaving) Log.Info($"Progress is saved in \"{store.FilePath}\".");
    }
}
