namespace Engine;

/// <summary>How a key's tangents are found.</summary>
public enum TangentMode
{
    /// <summary>Computed from the neighbours (flat at the ends, or wrapped for a looping clip).</summary>
    Smooth,
    /// <summary>Straight lines to the neighbours.</summary>
    Linear,
    /// <summary>The key's value holds until the next key (a step).</summary>
    Constant,
    /// <summary>The tangents given with the key.</summary>
    Free,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its slopes (value per second).</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public TangentMode Mode;

    /// <summary>A smooth key; its tangents are computed by the curve.</summary>
    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = OutTangent = 0f; Mode = TangentMode.Smooth; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; Mode = TangentMode.Free;
    }

    public Keyframe(float time, float value, TangentMode mode) { Time = time; Value = value; InTangent = OutTangent = 0f; Mode = mode; }
}

/// <summary>
/// A function of time given by keys and cubic Hermite segments between them. Before the first key
/// it holds the first value, after the last key the last value. Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
        ComputeTangents(0f);
    }

    /// <summary>Smooth keys from (time, value) pairs.</summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) k[i] = new Keyframe(points[i].Time, points[i].Value);
        return new AnimationCurve(k);
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, TangentMode.Linear), new Keyframe(t1, v1, TangentMode.Linear));

    /// <summary>From v0 at t0 to v1 at t1, starting and ending at rest.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value, TangentMode.Constant));

    public int Length => keys.Length;
    public Keyframe this[int index] => keys[index];
    public float StartTime => keys.Length > 0 ? keys[0].Time : 0f;
    public float EndTime => keys.Length > 0 ? keys[^1].Time : 0f;

    /// <summary>
    /// Makes smooth end keys of a looping curve meet with matching slopes: the first and last keys
    /// are treated as neighbours across the loop of length <paramref name="period"/>.
    /// </summary>
    public void WrapTangents(float period) => ComputeTangents(period);

    private void ComputeTangents(float period)
    {
        int n = keys.Length;
        for (int i = 0; i < n; i++)
        {
            ref var k = ref keys[i];
            float slopeIn = i > 0 ? Slope(keys[i - 1], k) : 0f;
            float slopeOut = i < n - 1 ? Slope(k, keys[i + 1]) : 0f;
            switch (k.Mode)
            {
                case TangentMode.Linear:
                    k.InTangent = i > 0 ? slopeIn : slopeOut;
                    k.OutTangent = i < n - 1 ? slopeOut : slopeIn;
                    break;
                case TangentMode.Constant:
                    k.InTangent = k.OutTangent = 0f;
                    break;
                case TangentMode.Smooth:
                    float t;
                    if (i > 0 && i < n - 1)
                        t = (keys[i + 1].Value - keys[i - 1].Value) / MathF.Max(1e-6f, keys[i + 1].Time - keys[i - 1].Time);
                    else if (period > 0f && n > 2 && keys[0].Time <= 1e-4f && keys[n - 1].Time >= period - 1e-4f)
                    {
                        // Neighbours across the loop: the key before the last and the key after the first.
                        var prev = keys[n - 2];
                        var next = keys[1];
                        float span = (keys[n - 1].Time - prev.Time) + (next.Time - keys[0].Time);
                        t = (next.Value - prev.Value) / MathF.Max(1e-6f, span);
                    }
                    else t = 0f;
                    k.InTangent = k.OutTangent = t;
                    break;
            }
        }
    }

    private static float Slope(in Keyframe a, in Keyframe b) => (b.Value - a.Value) / MathF.Max(1e-6f, b.Time - a.Time);

    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (time <= k[0].Time || n == 1) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        if (a.Mode == TangentMode.Constant) return a.Value;
        float dt = b.Time - a.Time;
        if (dt <= 1e-9f) return b.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
