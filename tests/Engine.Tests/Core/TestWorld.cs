/*
 * Supports the lifecycle tests: a Probe component writes "label.hook" into a shared Journal at
 * each hook, and NewHost supplies an empty host with a quiet, cleared log.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Records hook calls in order, so lifecycle tests can compare whole sequences.</summary>
internal sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string s) => Lines.Add(s);
    public string Joined => string.Join(" ", Lines);
    public void Clear() => Lines.Clear();
}

internal class Probe : Component
{
    public Journal? journal;
    public string label = "";
    public Action<Probe>? onCreate, onFirstFrame, onFrame;

    /// <summary>
    /// Does nothing while journal is null. Hooks that take a callback write first, so whatever the
    /// callback causes is recorded after the hook itself.
    /// </summary>
    private void W(string hook) => journal?.Add($"{label}.{hook}");
    public override void OnCreate() { W("create"); onCreate?.Invoke(this); }
    public override void OnEnable() => W("enable");
    public override void OnDisable() => W("disable");
    public override void OnFirstFrame() { W("first"); onFirstFrame?.Invoke(this); }
    public override void OnFrame() { W("frame"); onFrame?.Invoke(this); }
    public override void OnLateFrame() => W("late");
    public override void OnDestroy() => W("destroy");
}

internal static class TestWorld
{
    public static GameHost NewHost()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        return new GameHost(new SceneRegistry());
    }

    public static Probe Probe(this SceneObject o, Journal j, string label)
    {
        // Journal and label are set only after AddComponent returns, so a hook that ran inside
        // that call would not be recorded.
        var p = o.AddComponent<Probe>();
        p.journal = j;
        p.label = label;
        return p;
    }
}
