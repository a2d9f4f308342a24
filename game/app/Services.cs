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
        var store = PersistentStore.Open(dataDir ?? PersistentStore.DefaultDirectory());
        PersistentStore.Current = store;
        if (store.IsSaving) Log.Info($"Progress is saved in \"{store.FilePath}\".");
    }
}
