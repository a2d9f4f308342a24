using System.Collections;
using System.Numerics;
using Engine;
using Tavrosk;

/// <summary>
/// The clown-face entrance: its eyeballs dart to random angles and settle there for a while.
/// One sequence runs per eyeball; they share the rest pose and the target, and each sweeps all the
/// eyeballs, one a frame, so the eyes drift rather than snap.
/// </summary>
public class clownEntranceController : Component
{
    public Transform[] eyeballs = [];
    /// <summary>Degrees either way about x and y.</summary>
    public float rotationRange = 20f;
    public float smoothness = 5f;
    /// <summary>Seconds between darts, about.</summary>
    public float frequency = 3f;
    public float timeElapsed = 1f;

    [NonSerialized] private Quaternion initialRotation = Quaternion.Identity;
    [NonSerialized] private Quaternion targetRotation = Quaternion.Identity;
    [NonSerialized] private bool started;
    // an eyeball's sequence is made with the entrance, which may first show in play
    [NonSerialized] private IEnumerator?[] made = [];

    public override void OnCreate()
    {
        made = new IEnumerator?[eyeballs.Length];
        for (int i = 0; i < made.Length; i++) made[i] = RandomizeEyeRotation(new WaitTimer());
    }

    public override void OnFirstFrame()
    {
        if (eyeballs.Length == 0)
        {
            Log.Error("No objects Detected to Rotate, Disabling script");
            Enabled = false;
            return;
        }
        for (int i = 0; i < eyeballs.Length; i++)
        {
            initialRotation = eyeballs[i].LocalRotation;
            var routine = i < made.Length ? Routines.Take(ref made[i]) : null;
            Run(routine ?? RandomizeEyeRotation(new WaitTimer()));
            started = true;
        }
    }

    public override void OnDisable()
    {
        if (started) StopAllSequences();
    }

    private IEnumerator RandomizeEyeRotation(WaitTimer pause)
    {
        while (true)
        {
            float x = GameRandom.Range(-rotationRange, rotationRange);
            float y = GameRandom.Range(-rotationRange, rotationRange);
            targetRotation = initialRotation * MathX.Euler(x, y, 0f);
            float elapsed = 0f;
            while (elapsed < timeElapsed)
            {
                elapsed += Time.FrameTime * smoothness;
                foreach (var eye in eyeballs)
                {
                    if (eye.Object.IsLive())
                        eye.LocalRotation = Quaternion.Slerp(eye.LocalRotation, targetRotation, Math.Clamp(elapsed, 0f, 1f));
                    yield return null;
                }
            }
            yield return pause.For(GameRandom.Range(0.75f * frequency, 1.5f * frequency));
        }
    }
}
