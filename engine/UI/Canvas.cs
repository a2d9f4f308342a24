using System.Buffers;
using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree drawn over the picture. Layouts are authored at the 1920×1080 reference and
/// scaled by min(width / 1920, height / 1080), so the whole reference area is always visible and
/// undistorted; on a screen of another shape the canvas grows on the longer axis ("expand"), and
/// elements anchored to the edges follow the real edges. Canvases draw in <see cref="SortOrder"/>
/// order (then in the order they were enabled); an app-wide canvas with a high sort order draws over
/// whatever scene is open and takes the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    public int SortOrder { get; set; }

    [NonSerialized] internal long enableSeq;

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
    }

    public float ScaleFactor => ScaleFor(InputState.ScreenWidth, InputState.ScreenHeight);

    public override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
        // the interface's system is made with the first canvas made, also one prepared at a load
        World.GetSystem<UiSystem>();
    }

    public override void OnEnable() => World.GetSystem<UiSystem>().Register(this);
    public override void OnDisable() => World.FindSystem<UiSystem>()?.Unregister(this);
}

/// <summary>
/// Alpha, interactivity and pointer blocking for a UI subtree. Nested groups multiply their alpha
/// and combine their flags (all must allow), unless a group ignores the groups above it.
/// </summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    /// <summary>Buttons below are interactable only while every group above allows it.</summary>
    public bool Interactable = true;
    /// <summary>Elements below take pointer input; false lets the pointer pass through to what is behind.</summary>
    public bool BlocksInput = true;
    public bool IgnoreParentGroups;

    /// <summary>The combined alpha, interactivity and blocking that groups give the object <paramref name="o"/>.</summary>
    public static (float Alpha, bool Interactable, bool BlocksInput) Effective(SceneObject o)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiGroup g && g.IsActiveAndEnabled)
                {
                    alpha *= MathX.Clamp01(g.Alpha);
                    interactable &= g.Interactable;
                    blocks &= g.BlocksInput;
                    stop |= g.IgnoreParentGroups;
                }
            }
            if (stop || t.Object.GetComponent<Canvas>() != null) break;
        }
        return (alpha, interactable, blocks);
    }
}

/// <summary>A list of operations a UI element calls (a button's click, a menu's back). Copies of an object get their own list.</summary>
[Serializable]
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener, over the list as it was when the call began (a listener may add or remove listeners).</summary>
    public void Invoke()
    {
        int n = listeners.Count;
        if (n == 0) return;
        // the snapshot is lent by the shared pool: a click allocates nothing of its own
        var snapshot = ArrayPool<Action>.Shared.Rent(n);
        listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = snapshot[i];
                try { a(); }
                catch (Exception e) { World.ReportException(e, a.Target as Component, "a UI event listener"); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Action>.Shared.Return(snapshot);
        }
    }
}
