using Engine;

namespace Carnival.App;

/// <summary>Opens the platform services the game needs before its first scene.</summary>
public static class Services
{
    /// <summary>Opens the saved-progress store; without a usable folder the game runs without saving.</summary>
    public static void OpenStore(string? dataDir)
    {
        // The persistent store lands with its own change; until then progress lives in memory.
        _ = dataDir;
    }
}
