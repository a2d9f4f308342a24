using System.Numerics;

namespace Engine;

/// <summary>What a legacy clip does at its ends.</summary>
public enum LegacyWrapMode
{
    /// <summary>Loop when the clip loops, else once.</summary>
    Default,
    /// <summary>Stops at the end (or at the start when played backwards), keeping that pose.</summary>
    Once,
    Loop,
    /// <summary>Forth and back for ever.</summary>
    PingPong,
    /// <summary>Holds the end pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>A named clip of a <see cref="LegacyAnimation"/> with its own speed and time.</summary>
public sealed class LegacyAnimationState
{
    private float time;

    internal LegacyAnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>1 plays as authored, negative plays backwards, 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;
    public LegacyWrapMode WrapMode { get; set; }
    public float Length => Clip.Length;
    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the clip. Setting it before <see cref="LegacyAnimation.Play(string)"/> starts the play there.</summary>
    public float Time
    {
        get => time;
        set => time = float.IsFinite(value) ? value : 0f;
    }

    public float NormalizedTime
    {
        get => time / Clip.Length;
        set => Time = value * Clip.Length;
    }

    internal LegacyWrapMode EffectiveWrap =>
        WrapMode == LegacyWrapMode.Default ? (Clip.Loop ? LegacyWrapMode.Loop : LegacyWrapMode.Once) : WrapMode;

    internal BoundClip? Bound;
    internal bool EnterPending;
}

/// <summary>
/// Plays named clips on its object's hierarchy (the object's own transform included, with the
/// path ""). One clip plays at a time: <see cref="Play(string)"/> stops and rewinds the others and
/// starts the named one from its current time, so a time set just before is kept. A clip that plays
/// once stops at its end, or at its start when played backwards; that last pose stays applied and its
/// time returns to 0 for the next play.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private readonly List<(string Name, AnimationClip Clip)> clipList = new();

    /// <summary>Clip played when the component is enabled, if <see cref="PlayAutomatically"/>; the first clip when unset.</summary>
    public string? DefaultClip { get; set; }
    public bool PlayAutomatically { get; set; }

    [NonSerialized] private List<LegacyAnimationState>? states;
    [NonSerialized] private ChannelTable? table;
    [NonSerialized] private Vector4[] pose = Array.Empty<Vector4>();
    [NonSerialized] private HashSet<string>? warned;

    /// <summary>Adds a clip under its own name, or under <paramref name="name"/>.</summary>
    public LegacyAnimation AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        for (int i = 0; i < clipList.Count; i++)
            if (clipList[i].Name == name) { clipList[i] = (name, clip); states = null; return this; }
        clipList.Add((name, clip));
        if (states != null) states.Add(new LegacyAnimationState(name, clip));
        return this;
    }

    public int ClipCount => clipList.Count;

    private List<LegacyAnimationState> States
    {
        get
        {
            if (states != null) return states;
            states = new List<LegacyAnimationState>(clipList.Count);
            foreach (var (n, c) in clipList) states.Add(new LegacyAnimationState(n, c));
            return states;
        }
    }

    /// <summary>The named clip's state, or null (warned once) when there is none.</summary>
    public LegacyAnimationState? this[string name]
    {
        get
        {
            var s = Find(name);
            if (s == null) WarnMissing(name);
            return s;
        }
    }

    private LegacyAnimationState? Find(string name)
    {
        var list = States;
        for (int i = 0; i < list.Count; i++) if (list[i].Name == name) return list[i];
        return null;
    }

    private void WarnMissing(string name)
    {
        warned ??= new HashSet<string>();
        if (warned.Add(name)) Log.EngineWarning($"Legacy animation on '{obj?.Name}' has no clip \"{name}\".");
    }

    public bool IsPlaying
    {
        get
        {
            if (states == null) return false;
            foreach (var s in states) if (s.IsPlaying) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => Find(name)?.IsPlaying == true;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        string? n = DefaultClip ?? (clipList.Count > 0 ? clipList[0].Name : null);
        return n != null && Play(n);
    }

    /// <summary>Starts the named clip from its current time; false (warned once) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null) { WarnMissing(name); return false; }
        foreach (var o in States)
            if (o != s && o.IsPlaying) { o.IsPlaying = false; o.Time = 0f; }
        if (!s.IsPlaying)
        {
            s.IsPlaying = true;
            s.EnterPending = true;
        }
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the pose stays as it was.</summary>
    public void Stop()
    {
        if (states == null) return;
        foreach (var s in states) { s.IsPlaying = false; s.Time = 0f; }
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s == null) return;
        s.IsPlaying = false;
        s.Time = 0f;
    }

    /// <summary>Applies the named clip's pose at its current time without playing it.</summary>
    public void Sample(string name)
    {
        var s = Find(name);
        if (s == null) { WarnMissing(name); return; }
        Write(s, s.Time);
    }

    // Its clips' channels are made with it, their rest values still read at each clip's first
    // play: a first play in play allocates nothing.
    public override void OnCreate()
    {
        if (clipList.Count == 0) return;
        table ??= new ChannelTable(Transform, $"legacy animation of '{Name}'");
        foreach (var s in States) table.Prepare(s.Clip);
        if (pose.Length < table.Count) pose = new Vector4[table.Count];
    }

    public override void OnEnable()
    {
        World.GetSystem<AnimationSystem>().Register(this);
        if (PlayAutomatically) Play();
    }

    public override void OnDisable() => World.FindSystem<AnimationSystem>()?.Unregister(this);

    internal void Evaluate(float dt)
    {
        if (states == null) return;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.IsPlaying) continue;
            Step(s, dt);
            if (!IsActiveAndEnabled) return;
        }
    }

    private void Step(LegacyAnimationState s, float dt)
    {
        float len = s.Length;
        float t0 = s.Time;
        float t1 = t0 + dt * s.Speed;
        bool entered = s.EnterPending;
        s.EnterPending = false;
        var wrap = s.EffectiveWrap;
        switch (wrap)
        {
            case LegacyWrapMode.Loop:
                if (dt > 0f || entered) Animator.FireClipEvents(Object, s.Clip, t0 / len, t1 / len, entered);
                s.Time = t1 - MathF.Floor(t1 / len) * len;
                Write(s, s.Time);
                break;
            case LegacyWrapMode.PingPong:
                {
                    // Time runs on; the pose follows a triangle wave over it.
                    s.Time = t1;
                    float p = MathX.PingPong(t1, len);
                    Write(s, p);
                }
                break;
            case LegacyWrapMode.ClampForever:
                if (dt > 0f || entered) Animator.FireClipEvents(Object, s.Clip, t0 / len, t1 / len, entered);
                s.Time = Math.Clamp(t1, 0f, len);
                Write(s, s.Time);
                break;
            default:
                if (dt > 0f || entered) Animator.FireClipEvents(Object, s.Clip, t0 / len, t1 / len, entered);
                if (!s.IsPlaying) return; // an event stopped it
                if (t1 >= len && s.Speed > 0f)
                {
                    Write(s, len);
                    s.IsPlaying = false;
                    s.Time = 0f;
                }
                else if (t1 <= 0f && s.Speed < 0f)
                {
                    Write(s, 0f);
                    s.IsPlaying = false;
                    s.Time = 0f;
                }
                else
                {
                    s.Time = Math.Clamp(t1, 0f, len);
                    Write(s, s.Time);
                }
                break;
        }
    }

    private void Write(LegacyAnimationState s, float clipTime)
    {
        if (s.Bound == null)
        {
            table ??= new ChannelTable(Transform, $"legacy animation of '{Name}'");
            s.Bound = table.Bind(s.Clip);
            if (pose.Length < table.Count) pose = new Vector4[Math.Max(table.Count, pose.Length * 2)];
        }
        var t = table!;
        var b = s.Bound;
        t.Sample(b, clipTime, pose);
        var map = b.ChannelOf;
        for (int i = 0; i < map.Length; i++)
            if (map[i] >= 0) t.Write(map[i], pose[map[i]]);
    }
}
