namespace Engine;

/// <summary>An open scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    /// <summary>Index in the build list, or −1 for the scene of kept objects and ad-hoc scenes.</summary>
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public bool IsLoaded { get; internal set; } = true;

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>The build list: scene builders by name, in build order (index 0 opens first).</summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, Action<Scene> Build)> scenes = new();

    public SceneRegistry Add(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is registered twice.");
        scenes.Add((name, build));
        return this;
    }

    public int Count => scenes.Count;
    public string NameAt(int index) => scenes[index].Name;
    public IEnumerable<string> Names => scenes.Select(s => s.Name);

    public int IndexOf(string name)
    {
        for (int i = 0; i < scenes.Count; i++) if (scenes[i].Name == name) return i;
        return -1;
    }

    internal Action<Scene> BuilderAt(int index) => scenes[index].Build;
}

/// <summary>An asynchronous scene load: ready after a frame, switched at the end of a frame once activation is allowed.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal int requestFrame;
    public int BuildIndex { get; }
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// <summary>Raised once, after the new scene's creation pass.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal SceneLoadOperation(int index, string name) { BuildIndex = index; SceneName = name; }
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Loading scenes and asking which one is open.</summary>
public static class SceneManager
{
    /// <summary>Raised after a loaded scene's creation pass (its OnCreate / OnEnable), before its first frames.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => World.ActiveScene;
    public static string ActiveSceneName => World.ActiveScene.Name;
    public static int ActiveSceneIndex => World.ActiveScene.BuildIndex;
    public static SceneRegistry Registry => World.Registry;

    /// <summary>Replaces the open scene at the end of this frame.</summary>
    public static bool LoadScene(string name)
    {
        int i = World.Registry.IndexOf(name);
        if (i < 0) { Log.EngineError($"Scene '{name}' is not in the build list."); return false; }
        World.RequestSceneSwitch(i, null);
        return true;
    }

    public static bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= World.Registry.Count) { Log.EngineError($"No scene at build index {buildIndex}."); return false; }
        World.RequestSceneSwitch(buildIndex, null);
        return true;
    }

    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        int i = World.Registry.IndexOf(name);
        if (i < 0) { Log.EngineError($"Scene '{name}' is not in the build list."); return null; }
        return LoadSceneAsync(i);
    }

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= World.Registry.Count) { Log.EngineError($"No scene at build index {buildIndex}."); return null; }
        var op = new SceneLoadOperation(buildIndex, World.Registry.NameAt(buildIndex)) { requestFrame = Time.FrameCount };
        World.RequestSceneSwitch(buildIndex, op);
        return op;
    }

    internal static void RaiseLoaded(Scene s)
    {
        var handlers = SceneLoaded;
        handlers?.Invoke(s);
    }

    internal static void ClearHandlers() => SceneLoaded = null;
}
