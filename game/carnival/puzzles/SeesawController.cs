using Engine;

/// <summary>A plank driven by two clips: it leans to the side the player stands on, told by its <see cref="SeesawTrigger"/>s.</summary>
public class SeesawController : Component
{
    public LegacyAnimation? Anim;
    /// <summary>The player is on the right side.</summary>
    public bool onRight;

    public const string TiltLeft = "SeesawTiltLeft", TiltRight = "SeesawTiltRight";

    public override void OnFirstFrame() => Play(TiltLeft);

    public void PlayerOnRight()
    {
        onRight = true;
        Play(TiltRight);
    }

    public void PlayerOnLeft()
    {
        onRight = false;
        Play(TiltLeft);
    }

    private void Play(string clip)
    {
        if (Anim.IsLive()) Anim!.Play(clip);
    }
}

/// <summary>One side of an animated seesaw: whatever enters tips the plank to this side, with a creak.</summary>
public class SeesawTrigger : Component
{
    public SeesawController? seesawController;
    public RightOrLeft TriggerSide = RightOrLeft.Right;
    public bool HasAudio;
    public AudioSource? audioSource;

    public override void OnTriggerEnter(Collider other)
    {
        if (HasAudio && audioSource.IsLive() && !audioSource!.IsPlaying) audioSource.Play();
        if (!seesawController.IsLive()) return;
        if (TriggerSide == RightOrLeft.Right) seesawController!.PlayerOnRight();
        else seesawController!.PlayerOnLeft();
    }
}
