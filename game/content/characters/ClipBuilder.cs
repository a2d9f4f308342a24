using Engine;

namespace Carnival.Content;

/// <summary>
/// Writes a clip as a list of poses at times: each pose turns some joints (Euler degrees) or
/// places some bones. A bone left out of a pose is interpolated between the poses that name it.
/// A looping clip is closed by repeating each bone's first key at the end.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string name;
    private readonly float length;
    private readonly bool loop;
    private readonly SortedDictionary<string, SortedDictionary<float, (float, float, float)>> rotations = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, SortedDictionary<float, (float, float, float)>> positions = new(StringComparer.Ordinal);
    private readonly List<(float Time, string Op, object? Arg)> events = new();
    private float[]? root;
    private float[]? turn;
    private float at;

    public ClipBuilder(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>The time the following keys are written at (seconds).</summary>
    public ClipBuilder At(float time)
    {
        at = Math.Clamp(time, 0f, length);
        return this;
    }

    /// <summary>Joint rotation at the current time.</summary>
    public ClipBuilder R(string bone, float x, float y = 0f, float z = 0f)
    {
        if (!rotations.TryGetValue(bone, out var keys)) rotations[bone] = keys = new SortedDictionary<float, (float, float, float)>();
        keys[at] = (x, y, z);
        return this;
    }

    /// <summary>Bone local position at the current time.</summary>
    public ClipBuilder P(string bone, float x, float y, float z)
    {
        if (!positions.TryGetValue(bone, out var keys)) positions[bone] = keys = new SortedDictionary<float, (float, float, float)>();
        keys[at] = (x, y, z);
        return this;
    }

    /// <summary>Applies a pose (a set of joint rotations) at the current time.</summary>
    public ClipBuilder Pose(Pose pose)
    {
        foreach (var (bone, x, y, z) in pose.Joints) R(bone, x, y, z);
        return this;
    }

    public ClipBuilder Event(float time, string operation, object? argument = null)
    {
        events.Add((time, operation, argument));
        return this;
    }

    /// <summary>Root displacement keys (time, x, y, z) in the figure's own axes.</summary>
    public ClipBuilder RootMotion(params float[] timeXyz)
    {
        root = timeXyz;
        return this;
    }

    public ClipBuilder RootTurn(params float[] timeXyz)
    {
        turn = timeXyz;
        return this;
    }

    public AnimationClip Build()
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (bone, keys) in rotations) clip.Rotation(bone, Flatten(keys));
        foreach (var (bone, keys) in positions) clip.Position(bone, Flatten(keys));
        foreach (var (t, op, arg) in events) clip.Event(t, op, arg);
        if (root != null) clip.RootMotion(root);
        if (turn != null) clip.RootTurn(turn);
        return clip;
    }

    private float[] Flatten(SortedDictionary<float, (float X, float Y, float Z)> keys)
    {
        var list = new List<float>(keys.Count * 4 + 4);
        (float X, float Y, float Z) first = default;
        bool hasFirst = false;
        float last = -1f;
        foreach (var (t, v) in keys)
        {
            if (!hasFirst) { first = v; hasFirst = true; }
            list.Add(t); list.Add(v.X); list.Add(v.Y); list.Add(v.Z);
            last = t;
        }
        if (loop && last < length - 1e-4f)
        {
            list.Add(length); list.Add(first.X); list.Add(first.Y); list.Add(first.Z);
        }
        return list.ToArray();
    }
}

/// <summary>A set of joint rotations, composable: <c>Poses.Stand + Poses.ArmsUp</c> (the right side wins).</summary>
public sealed class Pose
{
    private readonly List<(string Bone, float X, float Y, float Z)> joints = new();
    public IReadOnlyList<(string Bone, float X, float Y, float Z)> Joints => joints;

    public Pose J(string bone, float x, float y = 0f, float z = 0f)
    {
        joints.RemoveAll(j => j.Bone == bone);
        joints.Add((bone, x, y, z));
        return this;
    }

    public static Pose operator +(Pose a, Pose b)
    {
        var p = new Pose();
        foreach (var j in a.joints) p.J(j.Bone, j.X, j.Y, j.Z);
        foreach (var j in b.joints) p.J(j.Bone, j.X, j.Y, j.Z);
        return p;
    }
}
