using System.Numerics;
using Engine;

public enum AIDogType { Ally = 0, Enemy = 1 }

public enum AI_DogType { Ally = 0, Enemy = 1 }

/// <summary>
/// A dog that runs its waypoint route as soon as the component is enabled (the level's scripting
/// enables it), then ends for good: a friend sits facing the player, a hostile dog attacks.
/// Its pace on the route is "Movement_f", the agent's speed capped at 1. Barks belong to the set
/// pieces that start it.
/// </summary>
public class AIDogBrain : Component
{
    public AIDogType dogType = AIDogType.Ally;
    public List<Transform> waypoints = new();
    /// <summary>The dog faces it at the end of its route; required. A proxy that follows the current player serves best.</summary>
    public Transform? player;
    public float attackRange = 2.5f;
    public float waypointThreshold = 1.2f;

    internal NavAgent? agent;
    internal Animator? animator;
    internal int currentWaypoint;
    internal bool isFinalActionDone;
    internal bool isAttacking;

    public override void OnFirstFrame()
    {
        if (!DogBrains.Take(this, player, out agent, out animator)) return;
        if (waypoints.Count > 0) agent!.SetDestination(waypoints[currentWaypoint].Position);
    }

    public override void OnFrame()
    {
        if (agent == null) return;
        animator!.SetFloat(DogBrains.Movement, MathF.Min(agent.Velocity.Length(), 1f));
        if (isFinalActionDone) return;
        if (!DogBrains.RouteDone(agent, waypoints, ref currentWaypoint, waypointThreshold)) return;
        FinalBehaviour();
        if (dogType == AIDogType.Enemy && !isAttacking && DogBrains.InRange(this, player, attackRange))
        {
            isAttacking = true;
            agent.IsStopped = true;
            DogBrains.LookStraightAt(Transform, player!);
            animator.SetInteger(DogBrains.ActionType, 1);
        }
    }

    private void FinalBehaviour()
    {
        isFinalActionDone = true;
        agent!.IsStopped = true;
        DogBrains.LookStraightAt(Transform, player!);
        if (dogType == AIDogType.Enemy) animator!.SetInteger(DogBrains.ActionType, 1);
        else animator!.SetBool(DogBrains.Sit, true);
    }
}

/// <summary>
/// The same dog, and a hostile one that waits eating (stopped, "ActionType_int" 4) until
/// <see cref="TriggerEnemyDog"/> sends it down its route; at the end it attacks through
/// "AttackType_int".
/// </summary>
public class AI_DogBrain : Component
{
    public AI_DogType dogType = AI_DogType.Ally;
    public List<Transform> waypoints = new();
    /// <summary>The dog faces it at the end of its route; required.</summary>
    public Transform? player;
    public float attackRange = 2.5f;
    public float waypointThreshold = 1.2f;

    internal NavAgent? agent;
    internal Animator? animator;
    internal int currentWaypoint;
    internal bool isFinalActionDone;
    internal bool isAttacking;
    internal bool isTriggered;

    public override void OnFirstFrame()
    {
        if (!DogBrains.Take(this, player, out agent, out animator)) return;
        if (dogType == AI_DogType.Enemy)
        {
            agent!.IsStopped = true;
            animator!.SetInteger(DogBrains.ActionType, 4);
        }
        else if (waypoints.Count > 0) agent!.SetDestination(waypoints[currentWaypoint].Position);
    }

    /// <summary>Wakes the eating dog: it leaves its meal and runs its route.</summary>
    public void TriggerEnemyDog()
    {
        if (isTriggered) return;
        isTriggered = true;
        if (agent == null) return;
        animator!.SetInteger(DogBrains.ActionType, 0);
        agent.IsStopped = false;
        if (currentWaypoint < waypoints.Count) agent.SetDestination(waypoints[currentWaypoint].Position);
    }

    public override void OnFrame()
    {
        if (agent == null) return;
        animator!.SetFloat(DogBrains.Movement, MathF.Min(agent.Velocity.Length(), 1f));
        if (dogType == AI_DogType.Enemy && !isTriggered) return;
        if (isFinalActionDone) return;
        if (!DogBrains.RouteDone(agent, waypoints, ref currentWaypoint, waypointThreshold)) return;
        FinalBehaviour();
        if (dogType == AI_DogType.Enemy && !isAttacking && DogBrains.InRange(this, player, attackRange))
        {
            isAttacking = true;
            agent.IsStopped = true;
            DogBrains.LookStraightAt(Transform, player!);
            animator.SetInteger(DogBrains.ActionType, 1);
        }
    }

    private void FinalBehaviour()
    {
        isFinalActionDone = true;
        agent!.IsStopped = true;
        DogBrains.LookStraightAt(Transform, player!);
        if (dogType == AI_DogType.Enemy) animator!.SetInteger(DogBrains.AttackType, 1);
        else animator!.SetBool(DogBrains.Sit, true);
    }
}

/// <summary>What the two dog brains share: their parameter names and the first-frame checks.</summary>
internal static class DogBrains
{
    /// <summary>Sends the agent on to the next waypoint once it has reached its present one; true once it has reached the last.</summary>
    public static bool RouteDone(NavAgent agent, List<Transform> waypoints, ref int current, float threshold)
    {
        if (agent.PathPending || agent.RemainingDistance > threshold) return false;
        if (current >= waypoints.Count - 1) return true;
        current++;
        agent.SetDestination(waypoints[current].Position);
        return false;
    }

    public const string Movement = "Movement_f", ActionType = "ActionType_int", AttackType = "AttackType_int", Sit = "Sit_b";

    public static bool Take(Component dog, Transform? player, out NavAgent? agent, out Animator? animator)
    {
        agent = dog.GetComponent<NavAgent>();
        animator = dog.GetComponent<Animator>();
        string? missing = agent == null ? "a NavAgent" : animator == null ? "an Animator" : player == null ? "a player to face" : null;
        if (missing == null) return true;
        Log.Error($"{dog.GetType().Name} on {dog.Name} needs {missing}");
        agent = null;
        animator = null;
        dog.Enabled = false;
        return false;
    }

    public static bool InRange(Component dog, Transform? player, float range) =>
        player.IsLive() && Vector3.Distance(dog.Transform.Position, player!.Position) < range;

    /// <summary>The whole rotation toward the target, tilt included.</summary>
    public static void LookStraightAt(Transform dog, Transform target)
    {
        if (!target.IsLive()) return;
        var d = target.Position - dog.Position;
        if (d.LengthSquared() < 1e-8f) return;
        dog.Rotation = MathX.LookRotation(d);
    }
}
