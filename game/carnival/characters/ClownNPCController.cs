using System.Numerics;
using Engine;

/// <summary>
/// A clown on the navigation mesh that stands still until its <see cref="ClownTrigger"/> starts it.
/// Then it either walks its waypoint route once, or follows the player: it stops and stares when
/// the player is within <see cref="followDistance"/> or far from the mesh, and when no complete path
/// has reached the player for <see cref="unreachableTimeout"/> seconds it gives up with a line. It
/// harms nobody by itself; a kill volume on the clown's object decides what catching means.
/// </summary>
public class ClownNPCController : Component
{
    public enum FollowType { FollowWaypoints = 0, FollowPlayer = 1 }

    // Clown settings
    public FollowType followType = FollowType.FollowWaypoints;
    // Waypoints
    public Transform? waypointContainer;
    // Player follow
    public Transform? player;
    public float followDistance = 2f;
    public float unreachableCheckInterval = 1f;
    // Animation
    public Animator? animator;
    public string speedParameter = "Speed";
    // Movement
    public float walkSpeed = 2f;
    // Advanced player follow settings
    public float unreachableTimeout = 5f;
    public float lookAtSpeed = 5f;

    internal NavAgent? agent;
    internal readonly List<Transform> waypoints = new();
    internal int currentWaypointIndex;
    internal bool hasBeenTriggered;
    internal bool reachedFinalWaypoint;
    internal float nextUnreachableCheckTime;
    internal float unreachableTimer;

    // Audio
    public AudioSource? audioSource;
    /// <summary>Random voices played when clown is triggered.</summary>
    public List<AudioClip> startVoiceClips = new();
    /// <summary>Random voices played when clown gives up.</summary>
    public List<AudioClip> giveUpVoiceClips = new();
    internal bool hasPlayedStartVoice, hasPlayedGiveUpVoice;

    private readonly NavMeshPath reachPath = new();

    /// <summary>How far from the player a point of the mesh may lie for the clown to walk toward it.</summary>
    public const float PlayerNearMesh = 2f;

    public override void OnFirstFrame()
    {
        agent = GetComponent<NavAgent>();
        if (agent == null)
        {
            Log.Error($"ClownNPCController on {Name} needs a NavAgent on the same object");
            Enabled = false;
            return;
        }
        agent.Speed = walkSpeed;
        agent.StoppingDistance = 0.1f;
        agent.AutoBraking = true;
        agent.IsStopped = true;
        var tagged = SceneObject.FindWithTag("Player");
        player = tagged?.Transform;
        waypoints.Clear();
        if (waypointContainer != null)
            for (int i = 0; i < waypointContainer.ChildCount; i++) waypoints.Add(waypointContainer.GetChild(i));
        animator?.SetFloat(speedParameter, 0f);
    }

    /// <summary>Starts the clown, once: the start line, then the route or the player.</summary>
    public void TriggerMovement()
    {
        if (hasBeenTriggered) return;
        hasBeenTriggered = true;
        if (!hasPlayedStartVoice)
        {
            PlayRandomVoice(startVoiceClips);
            hasPlayedStartVoice = true;
        }
        if (agent == null) return;
        if (followType == FollowType.FollowPlayer) agent.IsStopped = false;
        else if (waypoints.Count > 0)
        {
            agent.IsStopped = false;
            agent.SetDestination(waypoints[0].Position);
            currentWaypointIndex = 0;
        }
    }

    /// <summary>Hands over a new player object (the old one is replaced on every continue).</summary>
    public void SetPlayer(Transform? newPlayer)
    {
        player = newPlayer;
        hasPlayedGiveUpVoice = false;
    }

    public override void OnFrame()
    {
        if (!hasBeenTriggered || agent == null) return;
        if (followType == FollowType.FollowPlayer)
        {
            if (player.IsLive() && !FollowThePlayer()) return;
        }
        else if (!reachedFinalWaypoint && !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance)
        {
            currentWaypointIndex++;
            if (currentWaypointIndex < waypoints.Count) agent.SetDestination(waypoints[currentWaypointIndex].Position);
            else
            {
                reachedFinalWaypoint = true;
                agent.IsStopped = true;
                SetPace(0f);
            }
        }
        if (animator != null) SetPace(agent.Speed > 0f ? agent.Velocity.Length() / agent.Speed : 0f);
    }

    /// <summary>One frame of following; false when the clown gave up this frame (no pace update).</summary>
    private bool FollowThePlayer()
    {
        var target = player!.Position;
        float distance = Vector3.Distance(Transform.Position, target);
        if (distance > followDistance && NavMesh.SamplePosition(target, out _, PlayerNearMesh))
        {
            agent!.IsStopped = false;
            agent.SetDestination(target);
            unreachableTimer = 0f;
        }
        else StandAndStare();

        if (Time.Clock >= nextUnreachableCheckTime)
        {
            nextUnreachableCheckTime = Time.Clock + unreachableCheckInterval;
            bool complete = agent!.CalculatePath(target, reachPath) && reachPath.Status == NavMeshPathStatus.Complete;
            if (complete) unreachableTimer = 0f;
            else
            {
                unreachableTimer += unreachableCheckInterval;
                if (unreachableTimer >= unreachableTimeout)
                {
                    StandAndStare();
                    if (!hasPlayedGiveUpVoice) PlayRandomVoice(giveUpVoiceClips);
                    hasPlayedGiveUpVoice = true;
                    return false;
                }
            }
        }
        return true;
    }

    private void StandAndStare()
    {
        agent!.IsStopped = true;
        SetPace(0f);
        LookAtPlayer();
    }

    private void SetPace(float pace) => animator?.SetFloat(speedParameter, pace);

    private void LookAtPlayer()
    {
        var d = player!.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= 0.1f) return;
        Transform.Rotation = MathX.Slerp(Transform.Rotation, MathX.LookRotation(d), Time.FrameTime * lookAtSpeed);
    }

    /// <summary>A line from the list, unless the source is already speaking (a skipped line is not queued).</summary>
    private void PlayRandomVoice(List<AudioClip> clips)
    {
        if (audioSource == null || clips.Count == 0 || audioSource.IsPlaying) return;
        audioSource.Clip = clips[GameRandom.Range(0, clips.Count)];
        audioSource.Play();
    }
}

/// <summary>A trigger volume that starts its clown the first time the player walks in.</summary>
public class ClownTrigger : Component
{
    public ClownNPCController? clown;
    internal bool once;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || once) return;
        once = true;
        if (clown.IsLive()) clown!.TriggerMovement();
        else Log.Warning($"ClownTrigger {Name} has no clown to start");
    }
}
