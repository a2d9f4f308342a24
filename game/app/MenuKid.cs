using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The child behind the main menu. Walking variant: walks the navigation mesh from point to
/// point, and at each point plays a random idle ("Idle", "Sad Idle" or "Lifting") for the length
/// of its clip before going on. Seated variant: takes the sitting pose and plays the seated state.
/// The idle clips call <see cref="RockPicked"/>, <see cref="HideRock"/> and <see cref="KickRock"/>.
///
/// The child faces its walking direction by mirroring along world x. The rigs are built facing
/// their local +z and the child is turned into profile (yaw 90), so that mirror is its local z:
/// a positive local z scale faces right.
/// </summary>
public class MenuKid : Component
{
    public static readonly string[] IdleStateNames = { "Idle", "Sad Idle", "Lifting" };

    public bool isLiveLoopEnabled = true;
    public Transform? sittingIdlePoint;
    public string sittingIdleStateName = "SittingIdle";
    public Transform?[] walkPoints = Array.Empty<Transform?>();
    public int currentTargetIndex;
    public bool waiting;
    public SceneObject? rockTemplate;
    public Transform? kickSpawnPoint;
    public float rockKickForce = 3f;
    public SceneObject? RockModel;
    public SceneObject? WalkCam, SitCam;

    [NonSerialized] private NavAgent? agent;
    [NonSerialized] private Animator? animator;

    // The kicked rocks: copies made with the scene and kicked in turn, each gone RockLife seconds
    // after its kick, so a kick in the menu makes nothing.
    private const float RockLife = 5f;
    [NonSerialized] private readonly SceneObject?[] rocks = new SceneObject?[3];
    [NonSerialized] private readonly float[] rockKicked = new float[3];
    [NonSerialized] private int nextRock;

    /// <summary>The idle type of the idle routine under way (or the last one).</summary>
    public int LastIdleType { get; private set; } = -2;
    public int IdleCount { get; private set; }

    /// <summary>Faces right: the mirror axis (local z) is positive.</summary>
    public bool FacesRight => Transform.LocalScale.Z > 0f;

    public override void OnFirstFrame()
    {
        agent = GetComponent<NavAgent>();
        animator = GetComponent<Animator>();
        idle = new IdleRoutine(this);
        if (rockTemplate.IsLive())
            for (int i = 0; i < rocks.Length; i++)
            {
                rocks[i] = SceneObject.Spawn(rockTemplate!, rockTemplate!.Transform.Position, Quaternion.Identity);
                rocks[i]!.SetActive(false);
            }
        if (isLiveLoopEnabled)
        {
            GoToNextPoint();
            SetActive(WalkCam, true);
            SetActive(SitCam, false);
        }
        else
        {
            Sit();
            SetActive(WalkCam, false);
            SetActive(SitCam, true);
        }
    }

    private void GoToNextPoint()
    {
        if (walkPoints.Length == 0 || agent == null) return;
        var p = walkPoints[currentTargetIndex % walkPoints.Length];
        if (!p.IsLive()) return;
        agent.IsStopped = false;
        agent.SetDestination(p!.Position);
    }

    private void Sit()
    {
        if (sittingIdlePoint.IsLive())
        {
            if (agent != null) agent.Enabled = false;
            Transform.Position = sittingIdlePoint!.Position;
            Transform.Rotation = sittingIdlePoint.Rotation;
            Transform.LocalScale = sittingIdlePoint.LocalScale;
        }
        if (animator == null) return;
        animator.SetBool("IsWalking", false);
        animator.SetInteger("IdleType", -1);
        animator.Play(sittingIdleStateName);
    }

    public override void OnFrame()
    {
        for (int i = 0; i < rocks.Length; i++)
            if (rocks[i].IsLive() && rocks[i]!.ActiveSelf && Time.Clock - rockKicked[i] >= RockLife) rocks[i]!.SetActive(false);
        if (!isLiveLoopEnabled || waiting || agent == null || !agent.IsActiveAndEnabled) return;
        var v = agent.Velocity;
        float speed = v.Length();
        bool moving = speed > 0.1f;
        if (animator != null && animator.GetBool("IsWalking") != moving) animator.SetBool("IsWalking", moving);
        if (moving)
        {
            var dir = speed > 1e-5f ? v / speed : Vector3.Zero;
            if (dir.X != 0f)
            {
                var s = Transform.LocalScale;
                Transform.LocalScale = new Vector3(s.X, s.Y, dir.X > 0f ? 1f : -1f);
            }
        }
        if (!agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance) StartIdle();
    }

    private void StartIdle()
    {
        // an idle still under way (or stopped on its way) keeps its routine: this one gets another
        if (idle == null || idle.Started) idle = new IdleRoutine(this);
        Run(idle.Restart());
    }

    // The idle between two walks: one routine for every idle, started again at each point the
    // child reaches, so that the menu left open makes nothing however long the child walks.
    [NonSerialized] private IdleRoutine? idle;

    private void BeginIdle(out string expected)
    {
        waiting = true;
        if (agent != null) agent.IsStopped = true;
        animator?.SetBool("IsWalking", false);
        int idleType = GameRandom.Range(0, 3);
        LastIdleType = idleType;
        IdleCount++;
        animator?.SetInteger("IdleType", idleType);
        expected = IdleStateNames[idleType];
    }

    private bool EnteringIdle(string expected) =>
        animator != null && animator.IsActiveAndEnabled && !animator.GetCurrentStateInfo(0).IsName(expected);

    /// <summary>The idle clip's length; two seconds (warned) when the clip is not found.</summary>
    private Wait IdleWait(string expected)
    {
        var clip = animator?.FindClip(expected);
        if (clip != null) return Wait.Seconds(clip.Length);
        Log.Warning("Could not find clip: " + expected);
        return Wait.Seconds(2f);
    }

    private void EndIdle()
    {
        currentTargetIndex = walkPoints.Length > 0 ? (currentTargetIndex + 1) % walkPoints.Length : currentTargetIndex + 1;
        GoToNextPoint();
        waiting = false;
    }

    /// <summary>
    /// The idle as a timed sequence: the idle begins, the animator is waited for until it is in the
    /// idle's state, the idle's clip plays out, and the walk goes on to the next point.
    /// </summary>
    private sealed class IdleRoutine : IEnumerator
    {
        private readonly MenuKid kid;
        private int step;
        private string expected = "";

        public IdleRoutine(MenuKid kid) => this.kid = kid;

        public object? Current { get; private set; }

        /// <summary>Begun and not yet at its end.</summary>
        public bool Started => step is 1 or 2;

        public IdleRoutine Restart()
        {
            step = 0;
            Current = null;
            return this;
        }

        public void Reset() => Restart();

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    kid.BeginIdle(out expected);
                    step = 1;
                    goto case 1;
                case 1:
                    if (kid.EnteringIdle(expected)) { Current = null; return true; }
                    Current = kid.IdleWait(expected);
                    step = 2;
                    return true;
                case 2:
                    kid.EndIdle();
                    step = 3;
                    return false;
                default:
                    return false;
            }
        }
    }

    public void RockPicked() => SetActive(RockModel, true);

    public void HideRock() => SetActive(RockModel, false);

    public void KickRock()
    {
        if (!rockTemplate.IsLive() || !kickSpawnPoint.IsLive()) return;
        int k = nextRock;
        nextRock = (nextRock + 1) % rocks.Length;
        // the oldest copy flies again (made here when the first frame had no template to copy)
        var rock = rocks[k].IsLive() ? rocks[k]! : rocks[k] = SceneObject.Spawn(rockTemplate!, kickSpawnPoint!.Position, Quaternion.Identity);
        rock.SetActive(false);
        rock.Transform.SetPositionAndRotation(kickSpawnPoint!.Position, Quaternion.Identity);
        rock.SetActive(true);
        rockKicked[k] = float.PositiveInfinity; // a rock that cannot be kicked stays where it is
        var direction = Vector3.Normalize((FacesRight ? Vector3.UnitX : -Vector3.UnitX) + 0.5f * Vector3.UnitY);
        var body = rock.GetComponent<PhysicsBody>();
        if (body == null)
        {
            Log.Warning("MenuKid: the rock template has no physics body, so the rock is not kicked.");
            return;
        }
        body.IsKinematic = false;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.AddForce(direction * rockKickForce, ForceMode.Impulse);
        rockKicked[k] = Time.Clock;
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o.IsLive()) o!.SetActive(on);
    }
}
