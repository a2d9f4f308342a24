using System.Numerics;

namespace Engine;

/// <summary>What an animator reports about the state a layer is in.</summary>
public readonly struct AnimatorStateInfo
{
    public string Name { get; }
    /// <summary>Time in the state divided by its length; grows past 1 (loops count their passes).</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass of the state's motion at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>The state's speed times the animator's.</summary>
    public float Speed { get; }

    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        Name = name; NormalizedTime = normalizedTime; Length = length; Loop = loop; Speed = speed;
    }

    public bool IsName(string name) => Name == name;
    public bool IsValid => Name != null;
}

/// <summary>
/// Runs a state machine description on its object's hierarchy: parameters, layers of states with
/// transitions, cross-fades, events and root motion. It is evaluated after every OnFrame and before
/// every OnLateFrame, in scaled time (it stands still at time scale 0); each evaluation rewrites
/// every property its clips animate, so late-frame code may add to the pose without it piling up.
///
/// Choices made here:
/// <list type="bullet">
/// <item>A parameter or state that does not exist is warned about once per animator and ignored.</item>
/// <item>Assigning an override set (or the controller) that runs the same description keeps the
/// states, their times and the parameters; only the clips change. A different description starts over.</item>
/// <item>Disabling the animator (or deactivating its object) resets it to the default states and
/// parameter values unless <see cref="KeepStateOnDisable"/> is set, so reused objects start fresh.</item>
/// <item>Events go by operation name to the components of this object (disabled ones too, as
/// messages do); one nobody receives is warned about once.</item>
/// <item>Root motion is handed every evaluation to the enabled components of this object that
/// override <see cref="Component.OnRootMotion"/>; when there are such components the animator does
/// not move the transform. Otherwise, with <see cref="ApplyRootMotion"/>, it moves it itself.</item>
/// </list>
/// </summary>
public sealed class Animator : Component
{
    private sealed class LayerRun
    {
        public int State;
        public double Norm;
        public bool EnterPending = true;
        public int Next = -1;
        public double NextNorm;
        public bool NextEnterPending;
        public float FadeElapsed;
        public float FadeDuration;
        public BoundClip[][] Motions = Array.Empty<BoundClip[]>();
        public float FadeWeight => Next < 0 ? 0f : (FadeDuration <= 0f ? 1f : MathX.Clamp01(FadeElapsed / FadeDuration));
    }

    private RuntimeAnimatorController? controller;

    /// <summary>Playback speed of the whole machine.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Root motion moves the figure (through a hook component, or the transform itself).</summary>
    public bool ApplyRootMotion { get; set; }
    public bool KeepStateOnDisable { get; set; }

    [NonSerialized] private AnimatorController? description;
    [NonSerialized] private bool broken;
    [NonSerialized] private AnimatorParameterType[] types = Array.Empty<AnimatorParameterType>();
    [NonSerialized] private float[] floats = Array.Empty<float>();
    [NonSerialized] private int[] ints = Array.Empty<int>();
    [NonSerialized] private bool[] bools = Array.Empty<bool>();
    [NonSerialized] private LayerRun[] layers = Array.Empty<LayerRun>();
    [NonSerialized] private ChannelTable? table;
    [NonSerialized] private bool clipsBound;
    [NonSerialized] private Vector4[] pose = Array.Empty<Vector4>(), bufA = Array.Empty<Vector4>(), bufB = Array.Empty<Vector4>(),
        bufC = Array.Empty<Vector4>(), bufD = Array.Empty<Vector4>(), rest = Array.Empty<Vector4>();
    [NonSerialized] private readonly List<AnimationClip> clips = new();
    [NonSerialized] private HashSet<string>? warned;
    [NonSerialized] private bool resetOnEnable;
    [NonSerialized] private Vector3 rootDeltaPos;
    [NonSerialized] private Quaternion rootDeltaRot = Quaternion.Identity;

    /// <summary>
    /// The controller or override set being run. Assigning one over the same description swaps the
    /// clips and keeps everything else.
    /// </summary>
    public RuntimeAnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            var old = controller;
            controller = value;
            if (description == null) return; // not started yet
            if (value != null && old != null && ReferenceEquals(value.Base, old.Base))
            {
                ResolveClips();
                clipsBound = false;
            }
            else
            {
                description = null;
                table = null;
                EnsureRuntime();
            }
        }
    }

    /// <summary>The clips of the running controller (with overrides applied), once each.</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        get { EnsureRuntime(); return clips; }
    }

    /// <summary>The clip of that exact name among <see cref="Clips"/>, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        EnsureRuntime();
        foreach (var c in clips) if (c.Name == name) return c;
        return null;
    }

    public int LayerCount { get { EnsureRuntime(); return layers.Length; } }

    /// <summary>
    /// Binds its clips now: for a rig switched off until a moment in play, so that its first showing
    /// allocates nothing. Nothing moves a switched-off rig, so its rest pose is the one it would
    /// read when first shown.
    /// </summary>
    public void Prepare() => EnsureBound();

    // ---- lifecycle ----

    public override void OnEnable()
    {
        if (resetOnEnable)
        {
            resetOnEnable = false;
            ResetState();
        }
        World.GetSystem<AnimationSystem>().Register(this);
    }

    public override void OnDisable()
    {
        World.FindSystem<AnimationSystem>()?.Unregister(this);
        if (!KeepStateOnDisable) resetOnEnable = true;
    }

    /// <summary>Back to the default states and the parameters' starting values.</summary>
    public void ResetState()
    {
        if (description == null) return;
        ResetParameters();
        foreach (var l in layers) { l.State = -1; }
        for (int i = 0; i < layers.Length; i++) EnterDefault(i);
    }

    private bool EnsureRuntime()
    {
        if (description != null) return true;
        if (controller == null || broken) return false;
        var d = controller.Base;
        try { d.Compile(); }
        catch (InvalidOperationException e)
        {
            broken = true;
            Log.EngineError($"Animator on '{obj?.Name}': {e.Message}");
            return false;
        }
        description = d;
        int n = d.Parameters.Count;
        types = new AnimatorParameterType[n];
        floats = new float[n];
        ints = new int[n];
        bools = new bool[n];
        for (int i = 0; i < n; i++) types[i] = d.Parameters[i].Type;
        ResetParameters();
        layers = new LayerRun[d.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] = new LayerRun();
            EnterDefault(i);
        }
        ResolveClips();
        clipsBound = false;
        return true;
    }

    private void ResetParameters()
    {
        var ps = description!.Parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            floats[i] = ps[i].DefaultFloat;
            ints[i] = ps[i].DefaultInt;
            bools[i] = ps[i].DefaultBool;
        }
    }

    private void EnterDefault(int layer)
    {
        var l = layers[layer];
        l.State = description!.Layers[layer].defaultIndex;
        l.Norm = 0;
        l.EnterPending = true;
        l.Next = -1;
    }

    private void ResolveClips()
    {
        clips.Clear();
        foreach (var c in description!.Clips())
        {
            var r = controller!.Resolve(c);
            if (!clips.Contains(r)) clips.Add(r);
        }
    }

    /// <summary>Binds the resolved clips of every state to the hierarchy (again after a clip swap).</summary>
    private bool EnsureBound()
    {
        if (!EnsureRuntime()) return false;
        if (clipsBound) return true;
        table ??= new ChannelTable(Transform, $"animator of '{Name}'");
        var d = description!;
        for (int li = 0; li < layers.Length; li++)
        {
            var states = d.Layers[li].States;
            var motions = layers[li].Motions.Length == states.Count ? layers[li].Motions : new BoundClip[states.Count][];
            for (int s = 0; s < states.Count; s++)
            {
                var st = states[s];
                if (st.Clip != null) motions[s] = new[] { table.Bind(controller!.Resolve(st.Clip)) };
                else if (st.Blend != null)
                {
                    var arr = new BoundClip[st.Blend.Children.Count];
                    for (int k = 0; k < arr.Length; k++) arr[k] = table.Bind(controller!.Resolve(st.Blend.Children[k].Clip));
                    motions[s] = arr;
                }
                else motions[s] = Array.Empty<BoundClip>();
            }
            layers[li].Motions = motions;
        }
        int n = table.Count;
        if (pose.Length < n)
        {
            pose = new Vector4[n]; bufA = new Vector4[n]; bufB = new Vector4[n]; bufC = new Vector4[n]; bufD = new Vector4[n];
            rest = new Vector4[n];
        }
        table.FillRest(rest);
        clipsBound = true;
        return true;
    }

    // ---- parameters ----

    private int Param(string name, AnimatorParameterType type)
    {
        if (!EnsureRuntime()) return -1;
        int i = description!.ParameterIndex(name);
        if (i < 0)
        {
            WarnOnce(name, $"Animator on '{obj?.Name}': controller '{controller!.Name}' has no parameter \"{name}\".");
            return -1;
        }
        var t = types[i];
        bool ok = type == t || (type == AnimatorParameterType.Bool && t == AnimatorParameterType.Trigger);
        if (!ok)
        {
            WarnOnce(name, $"Animator on '{obj?.Name}': parameter \"{name}\" is a {t}, not a {type}.");
            return -1;
        }
        return i;
    }

    private void WarnOnce(string key, string text)
    {
        warned ??= new HashSet<string>();
        if (warned.Add(key)) Log.EngineWarning(text);
    }

    public void SetFloat(string name, float value) { int i = Param(name, AnimatorParameterType.Float); if (i >= 0) floats[i] = value; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) ints[i] = value; }
    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) bools[i] = value; }
    /// <summary>Sets a trigger; it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) bools[i] = true; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) bools[i] = false; }
    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i >= 0 ? floats[i] : 0f; }
    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int); return i >= 0 ? ints[i] : 0; }
    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && bools[i]; }
    public bool IsTriggerSet(string name) { int i = Param(name, AnimatorParameterType.Trigger); return i >= 0 && bools[i]; }

    public bool HasParameter(string name) => EnsureRuntime() && description!.ParameterIndex(name) >= 0;

    // ---- states ----

    /// <summary>Switches the layer to the named state at once (no cross-fade), at the given normalised time.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!EnsureRuntime()) return;
        if (layer < 0 || layer >= layers.Length)
        {
            WarnOnce("layer:" + layer, $"Animator on '{obj?.Name}': there is no layer {layer}.");
            return;
        }
        int s = description!.Layers[layer].IndexOf(stateName);
        if (s < 0)
        {
            WarnOnce("state:" + stateName, $"Animator on '{obj?.Name}': layer '{description.Layers[layer].Name}' has no state \"{stateName}\".");
            return;
        }
        var l = layers[layer];
        l.State = s;
        l.Norm = normalizedTime;
        l.EnterPending = true;
        l.Next = -1;
    }

    /// <summary>Cross-fades the layer to the named state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0)
    {
        if (!EnsureRuntime() || layer < 0 || layer >= layers.Length) return;
        int s = description!.Layers[layer].IndexOf(stateName);
        if (s < 0)
        {
            WarnOnce("state:" + stateName, $"Animator on '{obj?.Name}': layer '{description.Layers[layer].Name}' has no state \"{stateName}\".");
            return;
        }
        StartTransition(layers[layer], s, 0f, seconds);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (!EnsureRuntime() || layer < 0 || layer >= layers.Length) return default;
        var l = layers[layer];
        return Info(layer, l.State, l.Norm);
    }

    /// <summary>The state being faded to, or an invalid info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        if (!EnsureRuntime() || layer < 0 || layer >= layers.Length || layers[layer].Next < 0) return default;
        var l = layers[layer];
        return Info(layer, l.Next, l.NextNorm);
    }

    public bool IsInTransition(int layer = 0) => EnsureRuntime() && layer >= 0 && layer < layers.Length && layers[layer].Next >= 0;

    private AnimatorStateInfo Info(int layer, int state, double norm)
    {
        var st = description!.Layers[layer].States[state];
        MotionShape(st, out float length, out bool loop);
        return new AnimatorStateInfo(st.Name, (float)norm, length, loop, StateSpeed(st));
    }

    private void MotionShape(AnimatorState st, out float length, out bool loop)
    {
        if (st.Clip != null)
        {
            var c = controller!.Resolve(st.Clip);
            length = c.Length; loop = c.Loop;
            return;
        }
        if (st.Blend != null)
        {
            BlendWeights(st.Blend, out int i, out float w);
            var ch = st.Blend.Children;
            var a = controller!.Resolve(ch[i].Clip);
            var b = controller.Resolve(ch[Math.Min(i + 1, ch.Count - 1)].Clip);
            length = a.Length + (b.Length - a.Length) * w;
            loop = a.Loop;
            return;
        }
        length = 1f; loop = false;
    }

    private float StateSpeed(AnimatorState st)
    {
        float s = st.Speed * Speed;
        if (st.speedParameterIndex >= 0) s *= floats[st.speedParameterIndex];
        return s;
    }

    /// <summary>Lower child and the weight of the one above it for the blend's parameter value.</summary>
    private void BlendWeights(BlendMotion b, out int lower, out float w)
    {
        var ch = b.Children;
        float v = floats[b.parameterIndex];
        if (ch.Count == 1 || v <= ch[0].Threshold) { lower = 0; w = 0f; return; }
        for (int i = 0; i < ch.Count - 1; i++)
        {
            if (v <= ch[i + 1].Threshold)
            {
                float span = ch[i + 1].Threshold - ch[i].Threshold;
                lower = i;
                w = span > 1e-6f ? (v - ch[i].Threshold) / span : 1f;
                return;
            }
        }
        lower = ch.Count - 2; w = 1f;
    }

    // ---- evaluation ----

    internal void Evaluate(float dt)
    {
        if (!EnsureBound()) return;
        rootDeltaPos = Vector3.Zero;
        rootDeltaRot = Quaternion.Identity;
        if (dt > 0f)
            for (int li = 0; li < layers.Length; li++)
            {
                UpdateLayer(li, dt);
                if (!IsActiveAndEnabled || description == null) return; // an event switched us off or swapped the description
            }
        if (!clipsBound && !EnsureBound()) return; // an event swapped the clips
        WritePose();
        DeliverRootMotion(dt);
    }

    private void UpdateLayer(int li, float dt)
    {
        var l = layers[li];
        var states = description!.Layers[li].States;
        var cur = states[l.State];
        bool justEntered = l.EnterPending;
        double n0 = l.Norm;
        double n1 = Advance(cur, l.Norm, dt);
        l.Norm = n1;
        l.EnterPending = false;
        float fw = l.FadeWeight;
        if (li == 0) AddRootMotion(l.Motions[l.State], cur, n0, n1, 1f - fw);
        FireEvents(l.Motions[l.State], cur, n0, n1, justEntered);
        if (l.Next >= 0)
        {
            var nx = states[l.Next];
            double m0 = l.NextNorm;
            double m1 = Advance(nx, m0, dt);
            bool nxEntered = l.NextEnterPending;
            l.NextNorm = m1;
            l.NextEnterPending = false;
            if (li == 0) AddRootMotion(l.Motions[l.Next], nx, m0, m1, fw);
            FireEvents(l.Motions[l.Next], nx, m0, m1, nxEntered);
            l.FadeElapsed += dt;
            if (l.Next >= 0 && l.FadeElapsed >= l.FadeDuration)
            {
                l.State = l.Next;
                l.Norm = l.NextNorm;
                l.Next = -1;
                // Exit times of the state now current are measured over its own step.
                n0 = m0;
                justEntered = nxEntered;
            }
        }
        if (description == null) return;

        var layerDesc = description.Layers[li];
        // From any state first; they may interrupt a cross-fade.
        var any = layerDesc.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            int target = l.Next >= 0 ? l.Next : l.State;
            if (t.destinationIndex == target && !t.CanTransitionToSelf) continue;
            if (t.exceptIndices.Length > 0 && t.Excludes(target)) continue;
            if (!ConditionsHold(t)) continue;
            if (t.HasExitTime && !ExitReached(t, n0, l.Norm, justEntered)) continue;
            Fire(l, t);
            return;
        }
        if (l.Next >= 0) return;
        var own = states[l.State].Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!ConditionsHold(t)) continue;
            if (t.HasExitTime && !ExitReached(t, n0, l.Norm, justEntered)) continue;
            Fire(l, t);
            return;
        }
    }

    private double Advance(AnimatorState st, double norm, float dt)
    {
        MotionShape(st, out float length, out _);
        return norm + dt * StateSpeed(st) / Math.Max(1e-4f, length);
    }

    private static bool ExitReached(AnimatorTransition t, double n0, double n1, bool justEntered)
    {
        double lo = Math.Min(n0, n1), hi = Math.Max(n0, n1);
        double e = t.ExitTime;
        if (e >= 1.0) return hi >= e;
        // Once in every pass: some k >= 0 with k + e inside (lo, hi] (or [lo, hi] on the first frame).
        double a = lo - e, b = hi - e;
        if (b < 0) return false;
        double k = Math.Floor(b);
        return justEntered ? k >= a : k > a;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var ps = t.conditionParams;
        var cs = t.Conditions;
        for (int i = 0; i < ps.Length; i++)
        {
            int p = ps[i];
            var c = cs[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => bools[p],
                ConditionMode.IfNot => !bools[p],
                ConditionMode.Greater => (types[p] == AnimatorParameterType.Float ? floats[p] : ints[p]) > c.Threshold,
                ConditionMode.Less => (types[p] == AnimatorParameterType.Float ? floats[p] : ints[p]) < c.Threshold,
                ConditionMode.Equals => ints[p] == (int)c.Threshold,
                ConditionMode.NotEqual => ints[p] != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Fire(LayerRun l, AnimatorTransition t)
    {
        var ps = t.conditionParams;
        for (int i = 0; i < ps.Length; i++)
            if (types[ps[i]] == AnimatorParameterType.Trigger) bools[ps[i]] = false;
        StartTransition(l, t.destinationIndex, t.Offset, t.Duration);
    }

    private void StartTransition(LayerRun l, int dest, float offset, float duration)
    {
        if (l.Next >= 0)
        {
            // Interrupted: the state being faded to becomes the source.
            l.State = l.Next;
            l.Norm = l.NextNorm;
            l.Next = -1;
        }
        if (duration <= 0f)
        {
            l.State = dest;
            l.Norm = offset;
            l.EnterPending = true;
            return;
        }
        l.Next = dest;
        l.NextNorm = offset;
        l.NextEnterPending = true;
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
    }

    /// <summary>The clip that speaks for a state's events: its clip, or the heaviest clip of its blend.</summary>
    private BoundClip? EventClip(BoundClip[] motion, AnimatorState st)
    {
        if (motion.Length == 0) return null;
        if (motion.Length == 1 || st.Blend == null) return motion[0];
        BlendWeights(st.Blend, out int i, out float w);
        return motion[w > 0.5f ? Math.Min(i + 1, motion.Length - 1) : i];
    }

    private void FireEvents(BoundClip[] motion, AnimatorState st, double n0, double n1, bool inclusiveStart)
    {
        var b = EventClip(motion, st);
        if (b == null || b.Clip.Events.Count == 0) return;
        FireClipEvents(obj!, b.Clip, n0, n1, inclusiveStart);
    }

    /// <summary>
    /// Fires the events a playback from <paramref name="n0"/> to <paramref name="n1"/> (unwrapped
    /// normalised times) passes: each once per pass, also when one frame spans several passes, and
    /// backwards too. A looping clip's event at its end is the event at its start.
    /// </summary>
    internal static void FireClipEvents(SceneObject target, AnimationClip clip, double n0, double n1, bool inclusiveStart)
    {
        var events = clip.Events;
        double len = clip.Length;
        bool forward = n1 >= n0;
        if (!clip.Loop)
        {
            n0 = Math.Clamp(n0, 0.0, 1.0);
            n1 = Math.Clamp(n1, 0.0, 1.0);
            if (n0 == n1 && !inclusiveStart) return;
        }
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double ne = e.Time / len;
            int count;
            if (clip.Loop)
            {
                if (ne >= 1.0) ne = 0.0;
                double a = (forward ? n0 : n1) - ne, b = (forward ? n1 : n0) - ne;
                // Forward: integers in (a, b] (or [a, b]); backward: in [a, b) (or [a, b]).
                if (forward) count = (int)(Math.Floor(b) - (inclusiveStart ? Math.Ceiling(a) - 1 : Math.Floor(a)));
                else count = (int)((inclusiveStart ? Math.Floor(b) + 1 : Math.Ceiling(b)) - Math.Ceiling(a));
                count = Math.Clamp(count, 0, 8);
            }
            else
            {
                bool hit = forward
                    ? (inclusiveStart ? ne >= n0 : ne > n0) && ne <= n1
                    : (inclusiveStart ? ne <= n0 : ne < n0) && ne >= n1;
                count = hit ? 1 : 0;
            }
            for (int k = 0; k < count; k++)
            {
                if (!target.ActiveInHierarchy) return;
                EventDispatch.Deliver(target, e, clip.Name);
            }
        }
    }

    private void AddRootMotion(BoundClip[] motion, AnimatorState st, double n0, double n1, float weight)
    {
        if (weight <= 0f || motion.Length == 0) return;
        if (motion.Length == 1 || st.Blend == null)
        {
            AddClipRoot(motion[0].Clip, n0, n1, weight);
            return;
        }
        BlendWeights(st.Blend, out int i, out float w);
        AddClipRoot(motion[i].Clip, n0, n1, weight * (1f - w));
        if (i + 1 < motion.Length) AddClipRoot(motion[i + 1].Clip, n0, n1, weight * w);
    }

    private void AddClipRoot(AnimationClip clip, double n0, double n1, float weight)
    {
        if (!clip.HasRootMotion || weight <= 0f) return;
        clip.RootDelta(n0, n1, out var dp, out var dr);
        rootDeltaPos += dp * weight;
        rootDeltaRot = Quaternion.Normalize(rootDeltaRot * Quaternion.Slerp(Quaternion.Identity, dr, weight));
    }

    private void WritePose()
    {
        var t = table!;
        int n = t.Count;
        if (n == 0) return;
        var d = description!;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            var basePose = li == 0 ? rest : pose;
            var states = d.Layers[li].States;
            SampleState(states[l.State], l.Motions[l.State], l.Norm, basePose, bufA, bufB);
            if (l.Next >= 0)
            {
                SampleState(states[l.Next], l.Motions[l.Next], l.NextNorm, basePose, bufC, bufD);
                t.Mix(bufA, bufC, l.FadeWeight, bufA);
            }
            if (li == 0) Array.Copy(bufA, pose, n);
            else t.Mix(pose, bufA, MathX.Clamp01(d.Layers[li].Weight), pose);
        }
        t.Apply(pose);
    }

    private void SampleState(AnimatorState st, BoundClip[] motion, double norm, Vector4[] basePose, Vector4[] dst, Vector4[] tmp)
    {
        var t = table!;
        int n = t.Count;
        Array.Copy(basePose, dst, n);
        if (motion.Length == 0) return;
        if (motion.Length == 1 || st.Blend == null)
        {
            t.Sample(motion[0], motion[0].Clip.ClipTime(norm), dst);
            return;
        }
        BlendWeights(st.Blend, out int i, out float w);
        t.Sample(motion[i], motion[i].Clip.ClipTime(norm), dst);
        if (w > 0f && i + 1 < motion.Length)
        {
            Array.Copy(basePose, tmp, n);
            t.Sample(motion[i + 1], motion[i + 1].Clip.ClipTime(norm), tmp);
            t.Mix(dst, tmp, w, dst);
        }
    }

    private void DeliverRootMotion(float dt)
    {
        var o = obj!;
        var worldDelta = Transform.TransformVector(rootDeltaPos);
        bool hooked = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!RootMotionHooks.Overrides(c.GetType())) continue;
            hooked = true;
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnRootMotion(worldDelta, rootDeltaRot); }
            catch (Exception e) { World.ReportException(e, c, "OnRootMotion"); }
            if (i >= comps.Count) break;
        }
        if (hooked || !ApplyRootMotion || dt <= 0f) return;
        if (rootDeltaPos != Vector3.Zero) Transform.Position += worldDelta;
        if (rootDeltaRot != Quaternion.Identity) Transform.LocalRotation = Transform.LocalRotation * rootDeltaRot;
    }

    /// <summary>This frame's root motion in the object's own axes (for tools and tests).</summary>
    public Vector3 RootDeltaPosition => rootDeltaPos;
    public Quaternion RootDeltaRotation => rootDeltaRot;
}

internal static class RootMotionHooks
{
    private static readonly Dictionary<Type, bool> cache = new();

    public static bool Overrides(Type t)
    {
        if (cache.TryGetValue(t, out bool b)) return b;
        var m = t.GetMethod(nameof(Component.OnRootMotion), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public,
            new[] { typeof(Vector3), typeof(Quaternion) });
        b = m != null && m.DeclaringType != typeof(Component);
        cache[t] = b;
        return b;
    }
}
