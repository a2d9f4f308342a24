using System.Collections;
using System.Text.Json;

namespace Engine;

public enum InputActionType { Button, Value }

/// <summary>Where an action is: disabled, waiting for input, started (pressed), performed; canceled is a transition back to waiting.</summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>What a phase callback receives.</summary>
public readonly struct InputActionContext
{
    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    /// <summary>The control that caused the change (the last one released, for canceled; none when a map is disabled).</summary>
    public InputControl? Control { get; }
    private readonly float value;

    internal InputActionContext(InputAction action, InputActionPhase phase, InputControl? control, float value)
    {
        Action = action; Phase = phase; Control = control; this.value = value;
    }

    public bool started => Phase == InputActionPhase.Started;
    public bool performed => Phase == InputActionPhase.Performed;
    public bool canceled => Phase == InputActionPhase.Canceled;
    public float ReadValue() => value;
    public bool ReadValueAsButton() => MathF.Abs(value) >= InputAction.PressPoint;
}

/// <summary>A plain binding of an action to one control path.</summary>
public sealed class InputBinding
{
    public string? Id { get; init; }
    public string? Name { get; init; }
    public string? Path { get; init; }
    /// <summary>The player's replacement for <see cref="Path"/> (see <see cref="InputBindingOverrides"/>); null when none.</summary>
    public string? OverridePath { get; internal set; }
    /// <summary>The path in force: the override, else the description's.</summary>
    public string? EffectivePath => OverridePath ?? Path;
    public string? Action { get; init; }
    public string? Groups { get; init; }
    /// <summary>The control the path resolved to; null for a path naming no known control.</summary>
    public InputControl? Control { get; internal set; }

    // Runtime state, per instance of the bindings.
    internal bool armed;
    internal float value;

    /// <summary>True when every field this mask sets equals the binding's (used as a search mask).</summary>
    public bool Matches(InputBinding mask) =>
        (mask.Id == null || mask.Id == Id) && (mask.Path == null || mask.Path == Path)
        && (mask.Action == null || mask.Action == Action) && (mask.Groups == null || mask.Groups == Groups)
        && (mask.Name == null || mask.Name == Name);

    public override string ToString() => $"{Action}: {Path}";
}

/// <summary>
/// An input action with its bindings and its phase callbacks.
///
/// Phases: a button action is started (and at once performed) when the first of its controls is
/// pressed, and canceled when the last pressed one is released; pressing another of its controls
/// while one is held raises nothing. A value action is started and performed when its value leaves
/// zero, performed again on every change, canceled when it returns to zero. Callbacks run in the
/// input phase of the frame, before any OnFrame, at every time scale.
///
/// Enabling takes no initial state: a control already held when the action is enabled counts only
/// once it has been released and pressed again. Disabling an action that is started raises its
/// canceled callbacks at once (inside the Disable call), so held-state handlers (sprint, shield,
/// movement) always see the release; handlers therefore must tolerate running while a scene unloads.
/// </summary>
public sealed class InputAction
{
    public const float PressPoint = 0.5f;

    internal readonly List<InputBinding> bindings = new();
    private InputControl? activeControl;
    private int pressedFrame = -1, releasedFrame = -1;

    public string Name { get; }
    public string? Id { get; }
    public InputActionType Type { get; }
    public InputActionMap Map { get; }
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    public bool Enabled => Phase != InputActionPhase.Disabled;
    public IReadOnlyList<InputBinding> Bindings => bindings;
    /// <summary>Current value: the largest-magnitude value among counted controls (0/1 for buttons).</summary>
    public float Value { get; private set; }
    public InputControl? ActiveControl => activeControl;

    public event Action<InputActionContext>? Started;
    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Canceled;

    internal InputAction(InputActionMap map, string name, string? id, InputActionType type)
    {
        Map = map; Name = name; Id = id; Type = type;
    }

    public bool IsPressed() => (Phase is InputActionPhase.Started or InputActionPhase.Performed) && MathF.Abs(Value) >= PressPoint;
    public bool WasPressedThisFrame() => pressedFrame == Time.FrameCount;
    public bool WasReleasedThisFrame() => releasedFrame == Time.FrameCount;
    public float ReadValue() => Value;

    public void Enable() => Map.Enable();
    public void Disable() => Map.Disable();

    internal void EnableInternal()
    {
        if (Phase != InputActionPhase.Disabled) return;
        foreach (var b in bindings)
        {
            float v = b.Control?.Read() ?? 0f;
            b.armed = !IsActuated(v, b.Control);
            b.value = 0f;
        }
        Value = 0f;
        activeControl = null;
        Phase = InputActionPhase.Waiting;
    }

    internal void DisableInternal()
    {
        if (Phase == InputActionPhase.Disabled) return;
        bool wasStarted = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        var control = activeControl;
        Phase = InputActionPhase.Disabled;
        Value = 0f;
        activeControl = null;
        foreach (var b in bindings) b.value = 0f;
        if (wasStarted)
        {
            releasedFrame = Time.FrameCount;
            Raise(Canceled, InputActionPhase.Canceled, control, 0f);
        }
    }

    internal void DetachInternal()
    {
        Phase = InputActionPhase.Disabled;
        Value = 0f;
        activeControl = null;
    }

    private bool IsActuated(float v, InputControl? c) =>
        Type == InputActionType.Button || (c != null && c.IsButton) ? MathF.Abs(v) >= PressPoint : MathF.Abs(v) > 1e-3f;

    /// <summary>Reads the controls and raises the phase callbacks this frame's changes call for.</summary>
    internal void Update()
    {
        if (Phase == InputActionPhase.Disabled) return;
        float best = 0f;
        InputControl? bestControl = null;
        InputControl? released = null;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Control == null) continue;
            float v = b.Control.Read();
            bool actuated = IsActuated(v, b.Control);
            if (!actuated)
            {
                if (b.armed && b.value != 0f) released = b.Control;
                b.armed = true;
                b.value = 0f;
                continue;
            }
            if (!b.armed) continue;
            b.value = v;
            if (bestControl == null || MathF.Abs(v) > MathF.Abs(best)) { best = v; bestControl = b.Control; }
        }

        bool active = bestControl != null;
        bool inProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        if (active && !inProgress)
        {
            Value = best;
            activeControl = bestControl;
            pressedFrame = Time.FrameCount;
            Phase = InputActionPhase.Started;
            Raise(Started, InputActionPhase.Started, bestControl, best);
            if (Phase != InputActionPhase.Started) return; // disabled by its own callback
            Phase = InputActionPhase.Performed;
            Raise(Performed, InputActionPhase.Performed, bestControl, best);
        }
        else if (!active && inProgress)
        {
            var control = released ?? activeControl;
            Value = 0f;
            activeControl = null;
            releasedFrame = Time.FrameCount;
            Phase = InputActionPhase.Waiting;
            Raise(Canceled, InputActionPhase.Canceled, control, 0f);
        }
        else if (active)
        {
            activeControl = bestControl;
            if (Type == InputActionType.Value && best != Value)
            {
                Value = best;
                Raise(Performed, InputActionPhase.Performed, bestControl, best);
            }
            else Value = best;
        }
    }

    private void Raise(Action<InputActionContext>? handlers, InputActionPhase phase, InputControl? control, float value)
    {
        if (handlers == null) return;
        var ctx = new InputActionContext(this, phase, control, value);
        // A multicast delegate is immutable: this call runs over the handlers as they were when the
        // change happened, walked in place (no copy of the invocation list).
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(ctx); }
            catch (Exception e) { World.ReportException(e, h.Target as Component, $"the {phase} callback of input action \"{Name}\""); }
        }
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}

/// <summary>A named group of actions enabled and disabled together.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    internal readonly List<InputAction> actions = new();
    internal readonly List<InputBinding> bindings = new();

    public string Name { get; }
    public string? Id { get; }
    public InputActionAsset Asset { get; }
    public bool Enabled { get; private set; }
    public IReadOnlyList<InputAction> Actions => actions;
    public IReadOnlyList<InputBinding> Bindings => bindings;

    internal InputActionMap(InputActionAsset asset, string name, string? id) { Asset = asset; Name = name; Id = id; }

    public void Enable()
    {
        if (Enabled || Asset.Disposed) return;
        Enabled = true;
        foreach (var a in actions) a.EnableInternal();
        World.GetSystem<InputSystem>().MapEnabled(this);
    }

    /// <summary>Disables every action; started ones raise canceled now (see <see cref="InputAction"/>).</summary>
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        World.FindSystem<InputSystem>()?.MapDisabled(this);
        foreach (var a in actions) a.DisableInternal();
    }

    /// <summary>Stops the map without raising canceled (the world is being torn down).</summary>
    internal void Detach()
    {
        Enabled = false;
        foreach (var a in actions) a.DetachInternal();
    }

    /// <summary>The named (or identified) action of this map, or null with an error in the log.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in actions)
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || (a.Id != null && a.Id == nameOrId)) return a;
        return Asset.Missing($"Input action \"{nameOrId}\" not found in map \"{Name}\" of \"{Asset.Name}\".", throwIfNotFound);
    }

    internal void Update()
    {
        for (int i = 0; i < actions.Count && Enabled; i++) actions[i].Update();
    }

    public IEnumerator<InputAction> GetEnumerator() => actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public override string ToString() => Name;
}

/// <summary>
/// A set of action maps built from a JSON binding description:
/// <code>
/// { "name": "GameplayControl",
///   "maps": [ { "name": "PlayerControl", "id": "…",
///               "actions":  [ { "name": "A", "type": "Button", "id": "…" } ],
///               "bindings": [ { "path": "&lt;Keyboard&gt;/l", "action": "A", "id": "…" } ] } ],
///   "controlSchemes": [] }
/// </code>
/// Each instance built from a description has its own state, so several live instances of the same
/// bindings are independent. Faults in the description (bad JSON, unknown control, a binding to a
/// missing action) are logged as errors; what is sound is still built.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> maps = new();

    public string Name { get; private set; } = "";
    public IReadOnlyList<InputActionMap> Maps => maps;
    public bool Disposed { get; private set; }
    /// <summary>Control schemes of the description (names); none for the game's bindings.</summary>
    public IReadOnlyList<string> ControlSchemes { get; private set; } = Array.Empty<string>();
    /// <summary>A binding filter; kept for the game's pass-throughs, not applied.</summary>
    public InputBinding? BindingMask { get; set; }
    /// <summary>Devices the set is restricted to; null means every device.</summary>
    public IReadOnlyList<string>? Devices { get; set; }

    public IEnumerable<InputBinding> Bindings
    {
        get { foreach (var m in maps) foreach (var b in m.bindings) yield return b; }
    }

    public static InputActionAsset FromJson(string json)
    {
        var asset = new InputActionAsset();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error($"Input bindings: the description is not valid JSON ({e.Message}); no actions were built.");
            return asset;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Input bindings: the description must be a JSON object; no actions were built.");
                return asset;
            }
            asset.Name = Str(root, "name") ?? "";
            if (root.TryGetProperty("controlSchemes", out var schemes) && schemes.ValueKind == JsonValueKind.Array)
            {
                var names = new List<string>();
                foreach (var s in schemes.EnumerateArray()) names.Add(Str(s, "name") ?? "");
                asset.ControlSchemes = names;
            }
            if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Input bindings \"{asset.Name}\": the description has no \"maps\" list.");
                return asset;
            }
            foreach (var m in maps.EnumerateArray()) asset.ReadMap(m);
        }
        InputBindingOverrides.Track(asset);
        return asset;
    }

    private void ReadMap(JsonElement m)
    {
        string? name = Str(m, "name");
        if (string.IsNullOrEmpty(name)) { Log.Error($"Input bindings \"{Name}\": a map has no name; skipped."); return; }
        var map = new InputActionMap(this, name, Str(m, "id"));
        maps.Add(map);
        if (m.TryGetProperty("actions", out var actions) && actions.ValueKind == JsonValueKind.Array)
        {
            foreach (var a in actions.EnumerateArray())
            {
                string? an = Str(a, "name");
                if (string.IsNullOrEmpty(an)) { Log.Error($"Input bindings \"{Name}\": an action of map \"{name}\" has no name; skipped."); continue; }
                var type = InputActionType.Button;
                string? t = Str(a, "type");
                if (t != null && !Enum.TryParse(t, true, out type))
                {
                    Log.Error($"Input bindings \"{Name}\": action \"{an}\" has the unknown type \"{t}\"; read as Button.");
                    type = InputActionType.Button;
                }
                map.actions.Add(new InputAction(map, an, Str(a, "id"), type));
            }
        }
        if (m.TryGetProperty("bindings", out var bindings) && bindings.ValueKind == JsonValueKind.Array)
        {
            foreach (var b in bindings.EnumerateArray())
            {
                var binding = new InputBinding { Id = Str(b, "id"), Name = Str(b, "name"), Path = Str(b, "path"), Action = Str(b, "action"), Groups = Str(b, "groups") };
                map.bindings.Add(binding);
                if (b.TryGetProperty("isComposite", out var comp) && comp.ValueKind == JsonValueKind.True)
                {
                    Log.Error($"Input bindings \"{Name}\": composite binding \"{binding.Name}\" of action \"{binding.Action}\" is not supported; ignored.");
                    continue;
                }
                InputAction? target = null;
                foreach (var a in map.actions) if (a.Name == binding.Action || (a.Id != null && a.Id == binding.Action)) { target = a; break; }
                if (target == null)
                {
                    Log.Error($"Input bindings \"{Name}\": a binding ({binding.Path}) names the action \"{binding.Action}\", which map \"{name}\" does not have.");
                    continue;
                }
                binding.Control = InputControl.Resolve(binding.Path ?? "", out var error);
                if (binding.Control == null) Log.Error($"Input bindings \"{Name}\": {error}.");
                target.bindings.Add(binding);
            }
        }
    }

    private static string? Str(JsonElement e, string prop) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal InputAction? Missing(string message, bool throwIt)
    {
        Log.Error(message);
        if (throwIt) throw new KeyNotFoundException(message);
        return null;
    }

    /// <summary>The named map, or null with an error in the log.</summary>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in maps)
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || (m.Id != null && m.Id == nameOrId)) return m;
        Missing($"Input action map \"{nameOrId}\" not found in \"{Name}\".", throwIfNotFound);
        return null;
    }

    /// <summary>An action by "Map/Action", by name (first map that has it) or by id; null with an error in the log when missing.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        int slash = nameOrId.IndexOf('/');
        if (slash > 0)
        {
            var map = FindActionMap(nameOrId.Substring(0, slash), throwIfNotFound);
            return map?.FindAction(nameOrId.Substring(slash + 1), throwIfNotFound);
        }
        foreach (var m in maps)
            foreach (var a in m.actions)
                if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || (a.Id != null && a.Id == nameOrId)) return a;
        return Missing($"Input action \"{nameOrId}\" not found in \"{Name}\".", throwIfNotFound);
    }

    /// <summary>Index of the first binding matching <paramref name="mask"/>, with its action; −1 when none.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        foreach (var m in maps)
            foreach (var a in m.actions)
                for (int i = 0; i < a.bindings.Count; i++)
                    if (a.bindings[i].Matches(mask)) { action = a; return i; }
        action = null;
        return -1;
    }

    public bool Contains(InputAction action) => action.Map.Asset == this;

    /// <summary>
    /// Lays <paramref name="overrides"/> (binding id → path) over the description: each named
    /// binding reads its new control, every other one its own again. A path naming no known
    /// control is reported and leaves the binding on the description's control.
    /// </summary>
    internal void ApplyOverrides(IReadOnlyDictionary<string, string> overrides)
    {
        foreach (var m in maps)
            foreach (var b in m.bindings)
            {
                string? wanted = b.Id != null && overrides.TryGetValue(b.Id, out var p) ? p : null;
                if (wanted == b.OverridePath) continue;
                var control = InputControl.Resolve(wanted ?? b.Path ?? "", out var error);
                if (wanted != null && control == null)
                {
                    Log.Warning($"Input bindings \"{Name}\": the player's binding {wanted} of action \"{b.Action}\" names no control ({error}); the default is kept.");
                    wanted = null;
                    control = InputControl.Resolve(b.Path ?? "", out _);
                }
                b.OverridePath = wanted;
                b.Control = control;
                // A control held when it is swapped in counts only once released and pressed again.
                b.armed = false;
                b.value = 0f;
            }
    }

    public void Enable() { foreach (var m in maps) m.Enable(); }
    public void Disable() { foreach (var m in maps) m.Disable(); }

    /// <summary>Disables every map and makes the set inert.</summary>
    public void Dispose()
    {
        Disable();
        Disposed = true;
    }

    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var m in maps) foreach (var a in m.actions) yield return a;
    }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
