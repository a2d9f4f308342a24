using System.Numerics;

namespace Engine;

/// <summary>What a bone curve drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local rotation as Euler degrees (x, y, z), applied z, then x, then y.</summary>
    Rotation,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>A named float of a component implementing <see cref="IAnimatable"/> (x only).</summary>
    Float,
}

/// <summary>
/// A component that lets clips drive some of its values by name (fill amounts, colours, lights).
/// </summary>
public interface IAnimatable
{
    /// <summary>A handle for the named value, or -1 when this component has no such value.</summary>
    int FindAnimatedValue(string name);
    float GetAnimatedValue(int handle);
    void SetAnimatedValue(int handle, float value);
}

/// <summary>Curves for one property of one bone. The bone is a path of names below the animated object ("" is the object itself).</summary>
public sealed class BoneCurve
{
    public string Path { get; }
    public AnimatedProperty Property { get; }
    /// <summary>The value's name for <see cref="AnimatedProperty.Float"/>.</summary>
    public string ValueName { get; }
    /// <summary>Curves of the x, y and z components; a null curve leaves that component at the bone's rest value.</summary>
    public AnimationCurve? X { get; }
    public AnimationCurve? Y { get; }
    public AnimationCurve? Z { get; }

    public BoneCurve(string path, AnimatedProperty property, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, string valueName = "")
    {
        Path = path; Property = property; X = x; Y = y; Z = z; ValueName = valueName;
    }
}

/// <summary>An operation called by name when a clip's playback passes <see cref="Time"/> (seconds).</summary>
public sealed class AnimationEvent
{
    public float Time { get; }
    public string Operation { get; }
    /// <summary>Optional argument (string, int, float or bool) handed to an operation that takes one.</summary>
    public object? Argument { get; }
    internal readonly object?[]? ArgumentArray;

    public AnimationEvent(float time, string operation, object? argument = null)
    {
        Time = time; Operation = operation; Argument = argument;
        if (argument != null) ArgumentArray = new[] { argument };
    }
}

/// <summary>
/// A clip: keyframed curves over named bones, a length, a loop flag, events at times and an
/// optional root motion (the movement of the whole figure from the clip's start, in the animated
/// object's own axes). Clips are shared descriptions; players keep their own time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> curves = new();
    private readonly List<AnimationEvent> events = new();

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<BoneCurve> Curves => curves;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;
    /// <summary>Displacement of the figure since the clip's start (x, y, z curves), or null.</summary>
    public BoneCurve? RootPosition { get; private set; }
    /// <summary>Turn of the figure since the clip's start (Euler degree curves), or null.</summary>
    public BoneCurve? RootRotation { get; private set; }
    public bool HasRootMotion => RootPosition != null || RootRotation != null;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}' needs a positive length.");
        Name = name; Length = length; Loop = loop;
    }

    public AnimationClip Add(BoneCurve curve)
    {
        if (Loop)
        {
            curve.X?.WrapTangents(Length);
            curve.Y?.WrapTangents(Length);
            curve.Z?.WrapTangents(Length);
        }
        curves.Add(curve);
        return this;
    }

    /// <summary>Smooth rotation keys: groups of four numbers, time then Euler x, y, z in degrees.</summary>
    public AnimationClip Rotation(string path, params float[] timeXyz) => Add(Keys(path, AnimatedProperty.Rotation, timeXyz, TangentMode.Smooth));

    /// <summary>Smooth local-position keys: groups of four numbers, time then x, y, z.</summary>
    public AnimationClip Position(string path, params float[] timeXyz) => Add(Keys(path, AnimatedProperty.Position, timeXyz, TangentMode.Smooth));

    /// <summary>Smooth local-scale keys: groups of four numbers, time then x, y, z.</summary>
    public AnimationClip Scale(string path, params float[] timeXyz) => Add(Keys(path, AnimatedProperty.Scale, timeXyz, TangentMode.Smooth));

    /// <summary>Rotation keys joined by straight lines (mechanical motion: gates, levers).</summary>
    public AnimationClip LinearRotation(string path, params float[] timeXyz) => Add(Keys(path, AnimatedProperty.Rotation, timeXyz, TangentMode.Linear));

    /// <summary>Position keys joined by straight lines.</summary>
    public AnimationClip LinearPosition(string path, params float[] timeXyz) => Add(Keys(path, AnimatedProperty.Position, timeXyz, TangentMode.Linear));

    /// <summary>A named float of an <see cref="IAnimatable"/> component on the bone.</summary>
    public AnimationClip Float(string path, string valueName, AnimationCurve curve) =>
        Add(new BoneCurve(path, AnimatedProperty.Float, curve, null, null, valueName));

    public AnimationClip Event(float time, string operation, object? argument = null)
    {
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), operation, argument);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>Root displacement keys (time, x, y, z) in the animated object's axes, starting at zero.</summary>
    public AnimationClip RootMotion(params float[] timeXyz)
    {
        RootPosition = Keys("", AnimatedProperty.Position, timeXyz, TangentMode.Smooth);
        return this;
    }

    /// <summary>Root turn keys (time, Euler x, y, z degrees), starting at zero.</summary>
    public AnimationClip RootTurn(params float[] timeXyz)
    {
        RootRotation = Keys("", AnimatedProperty.Rotation, timeXyz, TangentMode.Smooth);
        return this;
    }

    private BoneCurve Keys(string path, AnimatedProperty property, float[] timeXyz, TangentMode mode)
    {
        if (timeXyz.Length == 0 || timeXyz.Length % 4 != 0)
            throw new ArgumentException($"Clip '{Name}', bone '{path}': keys come in groups of four (time, x, y, z).");
        int n = timeXyz.Length / 4;
        var kx = new Keyframe[n];
        var ky = new Keyframe[n];
        var kz = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float t = timeXyz[i * 4];
            if (t < 0f || t > Length + 1e-4f)
                throw new ArgumentException($"Clip '{Name}', bone '{path}': key time {t} lies outside 0..{Length}.");
            kx[i] = new Keyframe(t, timeXyz[i * 4 + 1], mode);
            ky[i] = new Keyframe(t, timeXyz[i * 4 + 2], mode);
            kz[i] = new Keyframe(t, timeXyz[i * 4 + 3], mode);
        }
        return new BoneCurve(path, property, new AnimationCurve(kx), new AnimationCurve(ky), new AnimationCurve(kz));
    }

    // ---- sampling ----

    internal static Vector3 Sample3(BoneCurve c, float t, Vector3 rest) => new(
        c.X != null ? c.X.Evaluate(t) : rest.X,
        c.Y != null ? c.Y.Evaluate(t) : rest.Y,
        c.Z != null ? c.Z.Evaluate(t) : rest.Z);

    /// <summary>Clip time of an unwrapped normalised time: wrapped for loops, clamped otherwise.</summary>
    internal float ClipTime(double normalized)
    {
        if (Loop)
        {
            double f = normalized - Math.Floor(normalized);
            return (float)(f * Length);
        }
        return (float)(Math.Clamp(normalized, 0.0, 1.0) * Length);
    }

    internal Vector3 RootPositionAt(double normalized)
    {
        if (RootPosition == null) return Vector3.Zero;
        if (!Loop) return Sample3(RootPosition, ClipTime(normalized), Vector3.Zero);
        double passes = Math.Floor(normalized);
        var perPass = Sample3(RootPosition, Length, Vector3.Zero) - Sample3(RootPosition, 0f, Vector3.Zero);
        return Sample3(RootPosition, ClipTime(normalized), Vector3.Zero) + perPass * (float)passes;
    }

    internal Quaternion RootRotationAt(float clipTime) =>
        RootRotation == null ? Quaternion.Identity : MathX.Euler(Sample3(RootRotation, clipTime, Vector3.Zero));

    /// <summary>The figure's motion between two unwrapped normalised times (position in own axes, turn).</summary>
    internal void RootDelta(double from, double to, out Vector3 dPos, out Quaternion dRot)
    {
        dPos = RootPositionAt(to) - RootPositionAt(from);
        dRot = Quaternion.Identity;
        if (RootRotation == null) return;
        if (!Loop || Math.Floor(from) == Math.Floor(to))
        {
            dRot = Quaternion.Normalize(Quaternion.Inverse(RootRotationAt(ClipTime(from))) * RootRotationAt(ClipTime(to)));
            return;
        }
        // Across loop ends: the rest of this pass, whole passes, then the start of the last one.
        var start = RootRotationAt(0f);
        var end = RootRotationAt(Length);
        var whole = Quaternion.Inverse(start) * end;
        bool forward = to > from;
        double lo = forward ? from : to, hi = forward ? to : from;
        var q = Quaternion.Inverse(RootRotationAt(ClipTime(lo))) * end;
        int full = Math.Min(16, (int)(Math.Floor(hi) - Math.Floor(lo)) - 1);
        for (int i = 0; i < full; i++) q *= whole;
        q *= Quaternion.Inverse(start) * RootRotationAt(ClipTime(hi));
        q = Quaternion.Normalize(q);
        dRot = forward ? q : Quaternion.Inverse(q);
    }

    public override string ToString() => $"AnimationClip({Name}, {Length}s{(Loop ? ", loop" : "")})";
}
