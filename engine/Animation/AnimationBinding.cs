using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>One animated property of one object below an animated root, with its rest value.</summary>
internal struct Channel
{
    public Transform Target;
    public AnimatedProperty Property;
    public IAnimatable? Animatable;
    public int Handle;
    /// <summary>Rest value: position/scale xyz, rotation as a quaternion, float in x.</summary>
    public Vector4 Rest;
    /// <summary>Made ahead by <see cref="ChannelTable.Prepare"/>: its rest is read when a clip driving it is first bound.</summary>
    public bool RestPending;
}

/// <summary>A clip bound to the channels of one root: for each of its curves, the channel it drives (-1: missing bone).</summary>
internal sealed class BoundClip
{
    public readonly AnimationClip Clip;
    public readonly int[] ChannelOf;
    /// <summary>Prepared, not bound yet: its channels' rest values are still to be read.</summary>
    public bool Pending;
    public BoundClip(AnimationClip clip, int[] channelOf) { Clip = clip; ChannelOf = channelOf; }
}

/// <summary>
/// The animated properties of one hierarchy. Rest values are read when a property is first bound,
/// so a property a clip leaves alone falls back to how the rig was built.
/// </summary>
internal sealed class ChannelTable
{
    private readonly Transform root;
    private readonly string ownerName;
    private readonly Dictionary<(Transform, AnimatedProperty, string), int> index = new();
    private readonly Dictionary<AnimationClip, BoundClip> bound = new(ReferenceEqualityComparer.Instance);
    public Channel[] Channels = new Channel[16];
    public int Count;

    public ChannelTable(Transform root, string ownerName)
    {
        this.root = root;
        this.ownerName = ownerName;
    }

    public BoundClip Bind(AnimationClip clip)
    {
        if (bound.TryGetValue(clip, out var b))
        {
            if (b.Pending) ReadPendingRest(b);
            return b;
        }
        var map = new int[clip.Curves.Count];
        for (int i = 0; i < map.Length; i++)
        {
            var curve = clip.Curves[i];
            var target = curve.Path.Length == 0 ? root : root.Find(curve.Path);
            if (target == null)
            {
                Log.EngineWarning($"Clip '{clip.Name}' animates '{curve.Path}', which is not below '{root.Name}' ({ownerName}).");
                map[i] = -1;
                continue;
            }
            map[i] = ChannelFor(target, curve.Property, curve.ValueName, clip.Name);
        }
        b = new BoundClip(clip, map);
        bound[clip] = b;
        return b;
    }

    /// <summary>
    /// Makes the clip's channels and map now, without reading rest values: those are read when the
    /// clip is bound (its first play), as they would be had it been bound only then, so what
    /// moves the rig in between still counts. A clip with a curve that would not bind is left to
    /// be bound (and warned about) at its first play. True when the clip is ready.
    /// </summary>
    public bool Prepare(AnimationClip clip)
    {
        if (bound.ContainsKey(clip)) return true;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = curves[i].Path.Length == 0 ? root : root.Find(curves[i].Path);
            if (target == null || (curves[i].Property == AnimatedProperty.Float && FindAnimatable(target, curves[i].ValueName, out _) == null)) return false;
        }
        var map = new int[curves.Count];
        for (int i = 0; i < map.Length; i++)
        {
            var target = curves[i].Path.Length == 0 ? root : root.Find(curves[i].Path)!;
            map[i] = ChannelFor(target, curves[i].Property, curves[i].ValueName, clip.Name, deferRest: true);
        }
        bound[clip] = new BoundClip(clip, map) { Pending = true };
        return true;
    }

    private void ReadPendingRest(BoundClip b)
    {
        b.Pending = false;
        var map = b.ChannelOf;
        for (int i = 0; i < map.Length; i++)
            if (map[i] >= 0 && Channels[map[i]].RestPending) ReadRest(ref Channels[map[i]]);
    }

    private static IAnimatable? FindAnimatable(Transform target, string valueName, out int handle)
    {
        foreach (var c in target.Object.Components)
        {
            if (c is not IAnimatable a) continue;
            handle = a.FindAnimatedValue(valueName);
            if (handle >= 0) return a;
        }
        handle = -1;
        return null;
    }

    private static void ReadRest(ref Channel ch)
    {
        ch.RestPending = false;
        var target = ch.Target;
        switch (ch.Property)
        {
            case AnimatedProperty.Position: ch.Rest = new Vector4(target.LocalPosition, 0f); break;
            case AnimatedProperty.Scale: ch.Rest = new Vector4(target.LocalScale, 0f); break;
            case AnimatedProperty.Rotation:
                var q = target.LocalRotation;
                ch.Rest = new Vector4(q.X, q.Y, q.Z, q.W);
                break;
            case AnimatedProperty.Float: ch.Rest = new Vector4(ch.Animatable!.GetAnimatedValue(ch.Handle), 0, 0, 0); break;
        }
    }

    private int ChannelFor(Transform target, AnimatedProperty property, string valueName, string clipName, bool deferRest = false)
    {
        var key = (target, property, property == AnimatedProperty.Float ? valueName : "");
        if (index.TryGetValue(key, out int i))
        {
            // made ahead for a clip not played yet: this clip binds it for real now
            if (!deferRest && Channels[i].RestPending) ReadRest(ref Channels[i]);
            return i;
        }
        var ch = new Channel { Target = target, Property = property };
        if (property == AnimatedProperty.Float)
        {
            ch.Animatable = FindAnimatable(target, valueName, out ch.Handle);
            if (ch.Animatable == null)
            {
                Log.EngineWarning($"Clip '{clipName}' animates '{valueName}' on '{target.Name}', which no component there offers ({ownerName}).");
                return -1;
            }
        }
        if (deferRest) ch.RestPending = true;
        else ReadRest(ref ch);
        if (Count == Channels.Length) Array.Resize(ref Channels, Count * 2);
        Channels[Count] = ch;
        index[key] = Count;
        return Count++;
    }

    /// <summary>Writes rest values into <paramref name="pose"/>.</summary>
    public void FillRest(Vector4[] pose)
    {
        for (int i = 0; i < Count; i++) pose[i] = Channels[i].Rest;
    }

    /// <summary>Samples the clip at clip time <paramref name="t"/> into the channels it drives.</summary>
    public void Sample(BoundClip b, float t, Vector4[] pose)
    {
        var curves = b.Clip.Curves;
        var map = b.ChannelOf;
        for (int i = 0; i < map.Length; i++)
        {
            int c = map[i];
            if (c < 0) continue;
            var curve = curves[i];
            ref readonly var ch = ref Channels[c];
            switch (curve.Property)
            {
                case AnimatedProperty.Rotation:
                    // Missing components stay at zero degrees: rotation keys describe the whole joint angle.
                    var e = AnimationClip.Sample3(curve, t, Vector3.Zero);
                    var q = MathX.Euler(e);
                    pose[c] = new Vector4(q.X, q.Y, q.Z, q.W);
                    break;
                case AnimatedProperty.Float:
                    pose[c] = new Vector4(curve.X != null ? curve.X.Evaluate(t) : ch.Rest.X, 0, 0, 0);
                    break;
                default:
                    var r = new Vector3(ch.Rest.X, ch.Rest.Y, ch.Rest.Z);
                    pose[c] = new Vector4(AnimationClip.Sample3(curve, t, r), 0f);
                    break;
            }
        }
    }

    /// <summary>dst = mix of a and b by w over every channel (rotations by slerp on the short way).</summary>
    public void Mix(Vector4[] a, Vector4[] b, float w, Vector4[] dst)
    {
        for (int i = 0; i < Count; i++)
        {
            if (Channels[i].Property == AnimatedProperty.Rotation)
            {
                var qa = new Quaternion(a[i].X, a[i].Y, a[i].Z, a[i].W);
                var qb = new Quaternion(b[i].X, b[i].Y, b[i].Z, b[i].W);
                var q = Quaternion.Normalize(Quaternion.Slerp(qa, qb, w));
                dst[i] = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            else dst[i] = Vector4.Lerp(a[i], b[i], w);
        }
    }

    public void Apply(Vector4[] pose)
    {
        for (int i = 0; i < Count; i++) Write(i, pose[i]);
    }

    public void Write(int i, Vector4 v)
    {
        ref readonly var ch = ref Channels[i];
        switch (ch.Property)
        {
            case AnimatedProperty.Position: ch.Target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.Scale: ch.Target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.Rotation: ch.Target.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            case AnimatedProperty.Float: ch.Animatable!.SetAnimatedValue(ch.Handle, v.X); break;
        }
    }
}

/// <summary>
/// Delivers animation events by operation name to the components of an object. An operation is a
/// method of that name taking nothing, or taking one argument of the event argument's type.
/// </summary>
internal static class EventDispatch
{
    private sealed class Target
    {
        public Func<Component, object?, object?>? NoArg;
        public Func<Component, object?, object?>? WithArg;
        public Type? ArgType;
    }

    private static readonly Dictionary<(Type, string), Target?> cache = new();
    private static readonly HashSet<(string, string)> warned = new();

    internal static void ResetWarnings() => warned.Clear();

    /// <summary>
    /// Calls the operation on every component of <paramref name="obj"/> that has it (disabled
    /// components too, as messages do). Returns how many received it; an event nobody receives is
    /// warned about once per object name and operation.
    /// </summary>
    public static int Deliver(SceneObject obj, AnimationEvent e, string clipName)
    {
        if (!obj.ActiveInHierarchy) return 0;
        int received = 0;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive()) continue;
            var t = Find(c.GetType(), e.Operation);
            if (t == null) continue;
            Func<Component, object?, object?>? call = null;
            if (e.Argument != null && t.WithArg != null && t.ArgType!.IsInstanceOfType(e.Argument)) call = t.WithArg;
            else if (t.NoArg != null) call = t.NoArg;
            if (call == null) continue;
            received++;
            try
            {
                var result = call(c, e.Argument);
                if (result is System.Collections.IEnumerator routine && c.IsActiveAndEnabled) c.Run(routine);
            }
            catch (Exception ex) { World.ReportException(ex, c, $"animation event {e.Operation}"); }
            if (i >= comps.Count) break;
        }
        if (received == 0 && warned.Add((obj.Name, e.Operation)))
            Log.EngineWarning($"Animation event '{e.Operation}' of clip '{clipName}' has no receiver on '{obj.Name}'.");
        return received;
    }

    private static Target? Find(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var t)) return t;
        MethodInfo? noArg = null, withArg = null;
        for (var bt = type; bt != null && bt != typeof(object); bt = bt.BaseType)
        {
            foreach (var m in bt.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) withArg ??= m;
            }
            if (noArg != null || withArg != null) break;
        }
        t = noArg == null && withArg == null ? null : new Target
        {
            NoArg = noArg != null ? Compile(type, noArg) : null,
            WithArg = withArg != null ? Compile(type, withArg) : null,
            ArgType = withArg?.GetParameters()[0].ParameterType,
        };
        cache[(type, name)] = t;
        return t;
    }

    private static Func<Component, object?, object?> Compile(Type type, MethodInfo m)
    {
        var comp = Expression.Parameter(typeof(Component), "c");
        var arg = Expression.Parameter(typeof(object), "a");
        var self = Expression.Convert(comp, type);
        var ps = m.GetParameters();
        Expression call = ps.Length == 0
            ? Expression.Call(self, m)
            : Expression.Call(self, m, Expression.Convert(arg, ps[0].ParameterType));
        Expression body = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<Component, object?, object?>>(body, comp, arg).Compile();
    }
}
