using Engine;

/// <summary>
/// Writes a walking character's pace into its animator: the agent's velocity over its speed, so 1
/// is its full pace whatever that is. The waypoint navigator scales only the playback speed; with
/// this the figure also stands still when its agent stands.
/// </summary>
public class AgentPace : Component
{
    public Animator? animator;
    public string parameter = "Speed";
    private NavAgent? agent;

    public override void OnFirstFrame()
    {
        agent = GetComponent<NavAgent>();
        animator ??= GetComponent<Animator>();
    }

    public override void OnLateFrame()
    {
        if (agent == null || animator == null) return;
        animator.SetFloat(parameter, agent.Speed > 0f ? agent.Velocity.Length() / agent.Speed : 0f);
    }
}

/// <summary>
/// A trigger volume that sets the level's dogs going the first time the player walks in: it
/// enables a friendly dog's brain (which starts it down its route) and wakes an eating guard dog;
/// the dog's bark, when it has one, goes with it.
/// </summary>
public class DogStartZone : Component
{
    public AIDogBrain? allyDog;
    public AI_DogBrain? enemyDog;
    public AudioSource? bark;
    /// <summary>The guard dog's eating sound: it stops when the dog leaves its meal.</summary>
    public AudioSource? meal;
    internal bool once;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || once) return;
        once = true;
        if (allyDog.IsLive()) allyDog!.Enabled = true;
        if (enemyDog.IsLive()) enemyDog!.TriggerEnemyDog();
        if (meal.IsLive()) meal!.Stop();
        if (bark.IsLive()) bark!.Play();
    }
}

/// <summary>
/// The clips' sound events on a character's own source: a quiet step at each footfall, and a
/// snarl or a cackle at the strike of its attack (what the strike reaches is its kill volume's).
/// </summary>
public class CharacterSounds : Component
{
    public AudioSource? source;
    public AudioClip[] steps = Array.Empty<AudioClip>();
    public float volume = 0.3f;
    public AudioClip? strike;

    public void FootStep()
    {
        if (source != null && steps.Length > 0) source.PlayOneShot(steps[GameRandom.Range(0, steps.Length)], volume);
    }

    public void AnimEventCheckTarget()
    {
        if (source != null && strike != null) source.PlayOneShot(strike);
    }
}
