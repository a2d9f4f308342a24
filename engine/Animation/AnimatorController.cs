namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }

    public AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat = 0f, int defaultInt = 0, bool defaultBool = false)
    {
        Name = name; Type = type; DefaultFloat = defaultFloat; DefaultInt = defaultInt; DefaultBool = defaultBool;
    }
}

public enum ConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    /// <summary>Float or int strictly above the threshold.</summary>
    Greater,
    /// <summary>Float or int strictly below the threshold.</summary>
    Less,
    /// <summary>Int equal to the threshold.</summary>
    Equals,
    /// <summary>Int different from the threshold.</summary>
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A transition from a state (or from any state) to <see cref="Destination"/>. All its conditions
/// must hold (several transitions to the same state give "or"); with an exit time it also waits
/// until the source state's normalised time passes <see cref="ExitTime"/>. Firing consumes every
/// trigger among its conditions.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    public string Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    public bool HasExitTime { get; private set; }
    /// <summary>Normalised time of the source state; below 1 it is reached once in every pass of a loop.</summary>
    public float ExitTime { get; private set; }
    /// <summary>Cross-fade time in seconds.</summary>
    public float Duration { get; private set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; private set; }
    /// <summary>For transitions from any state: whether it may fire while already in the destination.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition(string destination, float duration = 0.1f)
    {
        Destination = destination;
        Duration = duration;
    }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Bool true, or trigger set.</summary>
    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);
    public AnimatorTransition Equal(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public AnimatorTransition NotEqual(string parameter, int value) => When(parameter, ConditionMode.NotEqual, value);

    public AnimatorTransition ExitAt(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition StartAt(float normalizedOffset)
    {
        Offset = normalizedOffset;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }

    private readonly List<string> exceptFrom = new();
    /// <summary>For transitions from any state: states it never leaves (a death by gunshot is not followed by the plain death).</summary>
    public IReadOnlyList<string> ExceptFromStates => exceptFrom;

    public AnimatorTransition ExceptFrom(params string[] states)
    {
        exceptFrom.AddRange(states);
        return this;
    }

    // compiled by the controller
    internal int destinationIndex = -1;
    internal int[] conditionParams = Array.Empty<int>();
    internal int[] exceptIndices = Array.Empty<int>();

    internal bool Excludes(int state)
    {
        foreach (int i in exceptIndices) if (i == state) return true;
        return false;
    }
}

/// <summary>A blend of clips by a float parameter; the clips play in step (one normalised time).</summary>
public sealed class BlendMotion
{
    private readonly List<(float Threshold, AnimationClip Clip)> children = new();

    public string Parameter { get; }
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => children;

    public BlendMotion(string parameter) => Parameter = parameter;

    /// <summary>Adds a clip at a parameter value; keep thresholds increasing.</summary>
    public BlendMotion Add(float threshold, AnimationClip clip)
    {
        int i = children.Count;
        while (i > 0 && children[i - 1].Threshold > threshold) i--;
        children.Insert(i, (threshold, clip));
        return this;
    }

    internal int parameterIndex = -1;
}

/// <summary>A state of a layer: a clip or a blend, its speed, and the transitions leaving it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public BlendMotion? Blend { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Optional float parameter multiplying the speed.</summary>
    public string? SpeedParameter { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f) { Name = name; Clip = clip; Speed = speed; }
    public AnimatorState(string name, BlendMotion blend, float speed = 1f) { Name = name; Blend = blend; Speed = speed; }

    public AnimatorTransition To(string destination, float duration = 0.1f)
    {
        var t = new AnimatorTransition(destination, duration);
        transitions.Add(t);
        return t;
    }

    internal int speedParameterIndex = -1;
}

/// <summary>A layer of a controller: its states, the transitions from any state and the default state.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();

    public string Name { get; }
    /// <summary>Weight over the layers below (layer 0 is always full).</summary>
    public float Weight { get; set; } = 1f;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;
    /// <summary>Name of the state the layer starts in (the first added when unset).</summary>
    public string? DefaultState { get; set; }

    public AnimatorLayer(string name) => Name = name;

    public AnimatorState State(string name, AnimationClip? clip, float speed = 1f) => AddState(new AnimatorState(name, clip, speed));
    public AnimatorState State(string name, BlendMotion blend, float speed = 1f) => AddState(new AnimatorState(name, blend, speed));

    private AnimatorState AddState(AnimatorState s)
    {
        foreach (var o in states)
            if (o.Name == s.Name) throw new ArgumentException($"Layer '{Name}' already has a state '{s.Name}'.");
        states.Add(s);
        return s;
    }

    public AnimatorTransition FromAny(string destination, float duration = 0.1f)
    {
        var t = new AnimatorTransition(destination, duration);
        anyState.Add(t);
        return t;
    }

    public int IndexOf(string stateName)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == stateName) return i;
        return -1;
    }

    internal int defaultIndex;
}

/// <summary>What an <see cref="Animator"/> runs: a controller, or an override set over one.</summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }
    /// <summary>The controller description underneath.</summary>
    public abstract AnimatorController Base { get; }
    /// <summary>The clip that plays where the description names <paramref name="clip"/>.</summary>
    public abstract AnimationClip Resolve(AnimationClip clip);
}

/// <summary>
/// A state machine description: parameters and layers of states. Written in code in content/ and
/// shared by every animator that runs it.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorLayer> layers = new();
    private readonly Dictionary<string, int> parameterIndex = new();
    private bool compiled;

    public AnimatorController(string name) => ControllerName = name;

    private string ControllerName { get; }
    public override string Name => ControllerName;
    public override AnimatorController Base => this;
    public override AnimationClip Resolve(AnimationClip clip) => clip;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public AnimatorController Float(string name, float value = 0f) => Param(new AnimatorParameter(name, AnimatorParameterType.Float, defaultFloat: value));
    public AnimatorController Int(string name, int value = 0) => Param(new AnimatorParameter(name, AnimatorParameterType.Int, defaultInt: value));
    public AnimatorController Bool(string name, bool value = false) => Param(new AnimatorParameter(name, AnimatorParameterType.Bool, defaultBool: value));
    public AnimatorController Trigger(string name) => Param(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    private AnimatorController Param(AnimatorParameter p)
    {
        if (compiled) throw new InvalidOperationException($"Controller '{Name}' is in use; add parameters before the first animator runs it.");
        if (parameterIndex.ContainsKey(p.Name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{p.Name}'.");
        parameterIndex[p.Name] = parameters.Count;
        parameters.Add(p);
        return this;
    }

    public AnimatorLayer Layer(string name)
    {
        if (compiled) throw new InvalidOperationException($"Controller '{Name}' is in use; add layers before the first animator runs it.");
        var l = new AnimatorLayer(name);
        layers.Add(l);
        return l;
    }

    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Every clip the description names, once each, in state order.</summary>
    public List<AnimationClip> Clips()
    {
        var list = new List<AnimationClip>();
        foreach (var l in layers)
            foreach (var s in l.States)
            {
                if (s.Clip != null && !list.Contains(s.Clip)) list.Add(s.Clip);
                if (s.Blend != null)
                    foreach (var c in s.Blend.Children)
                        if (!list.Contains(c.Clip)) list.Add(c.Clip);
            }
        return list;
    }

    /// <summary>Resolves names to indices once; a description error is thrown here, when it is first used.</summary>
    internal void Compile()
    {
        if (compiled) return;
        if (layers.Count == 0) throw new InvalidOperationException($"Controller '{Name}' has no layer.");
        foreach (var l in layers)
        {
            if (l.States.Count == 0) throw new InvalidOperationException($"Layer '{l.Name}' of controller '{Name}' has no state.");
            l.defaultIndex = l.DefaultState == null ? 0 : l.IndexOf(l.DefaultState);
            if (l.defaultIndex < 0) throw new InvalidOperationException($"Default state '{l.DefaultState}' is not in layer '{l.Name}' of controller '{Name}'.");
            foreach (var s in l.States)
            {
                if (s.SpeedParameter != null) s.speedParameterIndex = RequireParam(s.SpeedParameter, AnimatorParameterType.Float, s.Name);
                if (s.Blend != null)
                {
                    if (s.Blend.Children.Count == 0) throw new InvalidOperationException($"Blend of state '{s.Name}' in controller '{Name}' has no clip.");
                    s.Blend.parameterIndex = RequireParam(s.Blend.Parameter, AnimatorParameterType.Float, s.Name);
                }
                foreach (var t in s.Transitions) CompileTransition(l, t, s.Name);
            }
            foreach (var t in l.AnyStateTransitions) CompileTransition(l, t, "any state");
        }
        compiled = true;
    }

    private void CompileTransition(AnimatorLayer l, AnimatorTransition t, string from)
    {
        t.destinationIndex = l.IndexOf(t.Destination);
        if (t.destinationIndex < 0)
            throw new InvalidOperationException($"Transition from '{from}' goes to '{t.Destination}', which is not in layer '{l.Name}' of controller '{Name}'.");
        var idx = new int[t.Conditions.Count];
        for (int i = 0; i < idx.Length; i++)
        {
            var c = t.Conditions[i];
            idx[i] = ParameterIndex(c.Parameter);
            if (idx[i] < 0) throw new InvalidOperationException($"Transition from '{from}' to '{t.Destination}' tests '{c.Parameter}', which controller '{Name}' does not have.");
            var type = parameters[idx[i]].Type;
            bool ok = c.Mode switch
            {
                ConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.IfNot => type == AnimatorParameterType.Bool,
                ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => type == AnimatorParameterType.Int,
            };
            if (!ok) throw new InvalidOperationException($"Transition from '{from}' to '{t.Destination}': condition {c.Mode} does not suit the {type} parameter '{c.Parameter}'.");
        }
        t.conditionParams = idx;
        var ex = new int[t.ExceptFromStates.Count];
        for (int i = 0; i < ex.Length; i++)
        {
            ex[i] = l.IndexOf(t.ExceptFromStates[i]);
            if (ex[i] < 0) throw new InvalidOperationException($"Transition from '{from}' to '{t.Destination}' excepts '{t.ExceptFromStates[i]}', which is not in layer '{l.Name}' of controller '{Name}'.");
        }
        t.exceptIndices = ex;
    }

    private int RequireParam(string name, AnimatorParameterType type, string state)
    {
        int i = ParameterIndex(name);
        if (i < 0 || parameters[i].Type != type)
            throw new InvalidOperationException($"State '{state}' of controller '{Name}' needs a {type} parameter '{name}'.");
        return i;
    }
}

/// <summary>
/// An override set: the same state machine as <see cref="Base"/> with some clips swapped, by the
/// name of the clip they replace. Assigning one to an animator that runs the same description
/// keeps the current states, their times and the parameters; only the clips change.
/// </summary>
public sealed class AnimationOverrideSet : RuntimeAnimatorController
{
    private readonly AnimatorController baseController;
    private readonly string name;
    private readonly Dictionary<string, AnimationClip> replacements = new();

    public AnimationOverrideSet(string name, AnimatorController baseController)
    {
        this.name = name;
        this.baseController = baseController;
    }

    public override string Name => name;
    public override AnimatorController Base => baseController;

    /// <summary>The clip that replaces the clip named <paramref name="originalClipName"/>, or null.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => replacements.TryGetValue(originalClipName, out var c) ? c : null;
        set
        {
            if (value == null) replacements.Remove(originalClipName);
            else replacements[originalClipName] = value;
        }
    }

    public AnimationOverrideSet Replace(string originalClipName, AnimationClip clip)
    {
        replacements[originalClipName] = clip;
        return this;
    }

    public IReadOnlyDictionary<string, AnimationClip> Replacements => replacements;

    public override AnimationClip Resolve(AnimationClip clip) => replacements.TryGetValue(clip.Name, out var r) ? r : clip;
}
