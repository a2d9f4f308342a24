using System.Collections;
using System.Numerics;
using Engine;
using Tavrosk;

/// <summary>
/// A carnival character on the navigation mesh: it loops a patrol route at a slow pace until
/// <see cref="TriggerFollowPath"/> (usually an <see cref="NPCTriggerZone"/>) makes it scream and run a
/// one-way follow route faster, its animation played faster, muttering now and then; at the end of
/// that route it stands for good. Both routes are the direct children of their containers, in
/// child order. It never steers toward the player and harms nobody by itself; nothing resets it
/// while the scene lives.
/// </summary>
public class NPCWaypointNavigator : Component
{
    public enum State { Patrolling = 0, Following = 1, Idle = 2 }

    public State currentState = State.Patrolling;

    // Waypoint containers
    public Transform? patrolPathContainer;
    public Transform? followPathContainer;

    // Movement settings
    public float patrolSpeed = 1.5f;
    public float followSpeed = 3f;

    // Animation settings: only the playback speed is set, so the walk cycle keeps its stride
    public Animator? animator;
    public float patrolAnimSpeed = 1f;
    public float followAnimSpeed = 2f;

    internal readonly List<Transform> patrolWaypoints = new();
    internal readonly List<Transform> followWaypoints = new();
    internal NavAgent? agent;
    internal int currentWaypointIndex;

    // Audio settings
    public AudioSource? audioSource;
    public AudioClip? screamClip;
    public List<AudioClip> voiceClips = new();
    public float randomVoiceDelay = 2f;

    internal bool hasTriggeredFollowPath;
    private Sequence? voiceLoop;
    private readonly WaitTimer voiceWait = new();
    // the chase starts once: its voice loop is made with the level
    [NonSerialized] private IEnumerator? voiceRoutine;

    // Voice loop control
    public bool enableRandomVoiceLoop;
    /// <summary>If true, NPC will rotate toward the current waypoint instead of movement direction.</summary>
    public bool lookAtWaypoint;

    /// <summary>Whether the voice loop is running (for tests and the debug view).</summary>
    internal bool VoiceLoopRunning => voiceLoop is { IsRunning: true };

    private List<Transform> ActiveList => currentState == State.Following ? followWaypoints : patrolWaypoints;

    public override void OnCreate() => voiceRoutine = PlayVoiceLoopAfterDelay();

    public override void OnFirstFrame()
    {
        agent = GetComponent<NavAgent>();
        if (agent == null)
        {
            Log.Error($"NPCWaypointNavigator on {Name} needs a NavAgent on the same object");
            Enabled = false;
            return;
        }
        LoadWaypoints(patrolPathContainer, patrolWaypoints);
        LoadWaypoints(followPathContainer, followWaypoints);
        agent.StoppingDistance = 0.05f;
        SetSpeed(patrolSpeed, patrolAnimSpeed);
        if (patrolWaypoints.Count > 0) agent.SetDestination(patrolWaypoints[0].Position);
    }

    public override void OnFrame()
    {
        if (agent == null) return;
        if (agent.PathPending || agent.RemainingDistance >= 0.2f) return;
        switch (currentState)
        {
            case State.Patrolling: GoToNextWaypoint(patrolWaypoints, true); break;
            case State.Following: GoToNextWaypoint(followWaypoints, false); break;
            case State.Idle: agent.IsStopped = true; break;
        }
    }

    /// <summary>Turns the character after the agent has moved it: toward its waypoint, or along its walk.</summary>
    public override void OnLateFrame()
    {
        if (agent == null) return;
        Vector3 direction;
        if (lookAtWaypoint)
        {
            direction = GetCurrentWaypointDirection();
            if (direction.LengthSquared() <= 0.01f) return;
        }
        else
        {
            var v = agent.Velocity;
            if (v.LengthSquared() <= 0.1f) return;
            float len = v.Length();
            direction = len > 0.00001f ? v / len : Vector3.Zero;
        }
        if (direction.LengthSquared() < 1e-12f) return;
        float yaw = MathX.NormalizeAngle(MathX.ToEuler(MathX.LookRotation(direction)).Y);
        if (yaw < 0f) yaw += 360f;
        var target = MathX.Euler(0f, yaw, 0f);
        Transform.Rotation = MathX.Slerp(Transform.Rotation, target, Time.FrameTime * 5f);
    }

    /// <summary>Starts the chase, once: the follow route at the follow pace, a scream, the voice loop.</summary>
    public void TriggerFollowPath()
    {
        if (hasTriggeredFollowPath) return;
        hasTriggeredFollowPath = true;
        currentWaypointIndex = 0;
        currentState = State.Following;
        SetSpeed(followSpeed, followAnimSpeed);
        if (followWaypoints.Count > 0 && agent != null) agent.SetDestination(followWaypoints[0].Position);
        if (audioSource != null && screamClip != null) audioSource.PlayOneShot(screamClip);
        if (enableRandomVoiceLoop && voiceClips.Count > 0)
            voiceLoop = StartSequence(Routines.Take(ref voiceRoutine) ?? PlayVoiceLoopAfterDelay());
    }

    public void SetSpeed(float moveSpeed, float animSpeed)
    {
        if (agent != null) agent.Speed = moveSpeed;
        if (animator != null) animator.Speed = animSpeed;
    }

    /// <summary>Fills the list with the container's direct children, in child order.</summary>
    public void LoadWaypoints(Transform? container, List<Transform> waypointList)
    {
        waypointList.Clear();
        if (container == null) return;
        for (int i = 0; i < container.ChildCount; i++) waypointList.Add(container.GetChild(i));
    }

    public void GoToNextWaypoint(List<Transform> waypoints, bool loop)
    {
        if (waypoints.Count == 0) return;
        currentWaypointIndex++;
        if (currentWaypointIndex >= waypoints.Count)
        {
            if (loop) currentWaypointIndex = 0;
            else
            {
                currentState = State.Idle;
                if (agent != null) agent.IsStopped = true;
                if (voiceLoop != null) { StopSequence(voiceLoop); voiceLoop = null; }
                return;
            }
        }
        agent?.SetDestination(waypoints[currentWaypointIndex].Position);
    }

    /// <summary>The horizontal unit vector to the current waypoint; zero without one or standing on it.</summary>
    public Vector3 GetCurrentWaypointDirection()
    {
        var list = ActiveList;
        if (list.Count == 0 || currentWaypointIndex >= list.Count) return Vector3.Zero;
        var d = list[currentWaypointIndex].Position - Transform.Position;
        d.Y = 0f;
        float len = d.Length();
        return len > 0.00001f ? d / len : Vector3.Zero;
    }

    public void PlayRandomVoice()
    {
        if (audioSource == null || voiceClips.Count == 0) return;
        audioSource.PlayOneShot(voiceClips[GameRandom.Range(0, voiceClips.Count)]);
    }

    private IEnumerator PlayVoiceLoopAfterDelay()
    {
        yield return voiceWait.For(randomVoiceDelay);
        while (currentState == State.Following)
        {
            PlayRandomVoice();
            yield return voiceWait.For(GameRandom.Range(3f, 6f));
        }
    }
}

/// <summary>A trigger volume that starts its navigator's chase the first time the player walks in.</summary>
public class NPCTriggerZone : Component
{
    public NPCWaypointNavigator? npc;
    internal bool once;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || once) return;
        once = true;
        if (npc.IsLive()) npc!.TriggerFollowPath();
        else Log.Warning($"NPCTriggerZone {Name} has no character to start");
    }
}
