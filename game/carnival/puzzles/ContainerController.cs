using System.Collections;
using Engine;
using Tavrosk;

/// <summary>
/// A crane's container: set off once (by its <see cref="ContainerTrigger"/>), it drops, lands with a
/// bang and a burst of dust, rises again, waits <see cref="myDelay"/> and drops at a new random
/// speed, for as long as the scene lives. The drop is one clip, played forwards to drop and
/// backwards to rise.
/// </summary>
public class ContainerController : Component
{
    public string Anim = "";
    public LegacyAnimation? ContainerAnim;
    public float Speed = 1f;
    public float myDelay;
    public ParticleSystem? partcles;
    public bool Randomize;
    public bool HasAudio;
    public AudioSource? ContainerAudio;
    public AudioClip? CraneSound, ContainerDrop;

    public const float MinSpeed = 1.2f, MaxSpeed = 1.8f, ImpactPause = 0.5f;

    // the cycle waits every few seconds for ever: reused waits, no garbage
    [NonSerialized] private readonly WaitTimer dropWait = new(), landWait = new(), riseWait = new(), delayWait = new();

    private LegacyAnimationState? Clip => ContainerAnim.IsLive() ? ContainerAnim![Anim] : null;
    private float DropLength => (Clip?.Length ?? 0f) / Speed;

    // set off once: the cycle is made with the level
    [NonSerialized] private IEnumerator? cycle;

    public override void OnCreate() => cycle = Cycle();

    public void InitialTrigger()
    {
        PlayDrop();
        if (ContainerAudio.IsLive())
        {
            if (ContainerAudio!.IsPlaying) ContainerAudio.Stop();
            ContainerAudio.Clip = CraneSound;
            ContainerAudio.Play();
        }
        Run(Routines.Take(ref cycle) ?? Cycle());
    }

    // Drop, land, rise, wait and drop again for ever, in one sequence (a new one each round would
    // be garbage every few seconds).
    private IEnumerator Cycle()
    {
        while (true)
        {
            yield return dropWait.For(DropLength);
            Land();
            yield return landWait.For(ImpactPause);
            Rise();
            yield return riseWait.For(DropLength);
            Randomize = true;
            Speed = GameRandom.Range(MinSpeed, MaxSpeed);
            yield return delayWait.For(myDelay);
            if (HasAudio) PlaySound(CraneSound);
            PlayDrop();
        }
    }

    private void Land()
    {
        if (HasAudio) PlaySound(ContainerDrop);
        if (partcles.IsLive())
        {
            partcles!.EmissionEnabled = true;
            partcles.Play();
        }
    }

    private void Rise()
    {
        var clip = Clip;
        if (clip == null) return;
        clip.NormalizedTime = 1f;
        clip.Speed = -1f;
        ContainerAnim!.Play(Anim);
    }

    private void PlayDrop()
    {
        var clip = Clip;
        if (clip == null) return;
        clip.Speed = Speed;
        ContainerAnim!.Play(Anim);
    }

    public IEnumerator ReverseAnim()
    {
        yield return dropWait.For(DropLength);
        Land();
        yield return landWait.For(ImpactPause);
        Rise();
        yield return riseWait.For(DropLength);
        Randomize = true;
        RandomizeCrane();
    }

    public void RandomizeCrane()
    {
        if (!Randomize) return;
        Speed = GameRandom.Range(MinSpeed, MaxSpeed);
        Run(DropContainerAtRandom());
    }

    public IEnumerator DropContainerAtRandom()
    {
        yield return delayWait.For(myDelay);
        if (HasAudio) PlaySound(CraneSound);
        PlayDrop();
        Run(ReverseAnim());
    }

    private void PlaySound(AudioClip? clip)
    {
        if (!ContainerAudio.IsLive()) return;
        if (ContainerAudio!.IsPlaying) ContainerAudio.Stop();
        ContainerAudio.Clip = clip;
        ContainerAudio.Play();
    }
}

/// <summary>Sets its crane going the first time the player walks in.</summary>
public class ContainerTrigger : Component
{
    public bool once;
    public ContainerController? containerController;

    public override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag("Player")) return;
        once = true;
        if (containerController.IsLive()) containerController!.InitialTrigger();
    }
}
