using System.Collections;
using Engine;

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

    public override void OnEnable() => StartSequence(AnimateNow());

    public override void OnDisable() => StopAllSequences();

    protected virtual IEnumerator AnimateNow()
    {
        yield return Wait.Seconds(myDelay);
        var clip = Clip;
        if (clip != null)
        {
            clip.Speed = Speed;
            Player!.Play(Anim);
        }
        if (SelfOff) StartSequence(Offme());
        if (ReverseLoop)
        {
            yield return Wait.Seconds(PlayLength);
            yield return Wait.Seconds(LoopWait);
            StartSequence(ReverseLoopCo());
        }
    }

    protected virtual IEnumerator Offme()
    {
        yield return Wait.Seconds(PlayLength);
        Object.SetActive(false);
    }

    private IEnumerator ReverseLoopCo()
    {
        var clip = Clip;
        if (clip != null)
        {
            clip.NormalizedTime = 1f;
            clip.Speed = -Speed;
            Player!.Play(Anim);
        }
        yield return Wait.Seconds(0.5f);
        if (!ReverseLoop) yield break;
        yield return Wait.Seconds(PlayLength);
        StartSequence(AnimateNow());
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
