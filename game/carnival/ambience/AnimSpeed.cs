using System.Collections;
using Engine;
using Tavrosk;

/// <summary>
/// Plays one clip of the legacy player on its object with a delay and a speed, optionally
/// switching the object off afterwards or looping forward and backward. Enabling it starts over.
/// </summary>
public class AnimSpeed : Component
{
    public string Anim = "";
    public float Speed;
    public float myDelay;
    public bool SelfOff;
    public bool ReverseLoop;
    public float LoopWait;

    [NonSerialized] private LegacyAnimation? player;

    private LegacyAnimation? Player => player.IsLive() ? player : player = GetComponent<LegacyAnimation>();
    private LegacyAnimationState? Clip => Player?[Anim];
    /// <summary>Clip length over the speed; at speed 0 the wait never ends.</summary>
    private float PlayLength => (Clip?.Length ?? 0f) / Speed;

    // the first run is made with the level: an animation switched on in play starts with nothing made
    [NonSerialized] private IEnumerator? first;

    public override void OnCreate() => first = AnimateNow();

    public override void OnEnable() => Run(Routines.Take(ref first) ?? AnimateNow());

    public override void OnDisable() => StopAllSequences();

    // A looping clip plays forth and back for as long as the component lives: one sequence and one
    // kept timer carry every round, so the loop allocates nothing.
    [NonSerialized] private readonly WaitTimer timer = new();

    protected virtual IEnumerator AnimateNow()
    {
        while (true)
        {
            yield return timer.For(myDelay);
            var clip = Clip;
            if (clip != null)
            {
                clip.Speed = Speed;
                Player!.Play(Anim);
            }
            if (SelfOff) Run(Offme());
            if (!ReverseLoop) yield break;
            yield return timer.For(PlayLength);
            yield return timer.For(LoopWait);
            clip = Clip;
            if (clip != null)
            {
                clip.NormalizedTime = 1f;
                clip.Speed = -Speed;
                Player!.Play(Anim);
            }
            yield return timer.For(0.5f);
            if (!ReverseLoop) yield break;
            yield return timer.For(PlayLength);
        }
    }

    protected virtual IEnumerator Offme()
    {
        yield return Wait.Seconds(PlayLength);
        Object.SetActive(false);
    }

    public virtual IEnumerator ReverseAnim()
    {
        var clip = Clip;
        if (clip != null)
        {
            clip.NormalizedTime = 1f;
            clip.Speed = -3f * Speed;
            Player!.Play(Anim);
        }
        yield return Wait.Seconds(0.2f);
        Object.SetActive(false);
    }
}
