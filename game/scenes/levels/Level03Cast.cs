using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes.Levels;

/// <summary>
/// The service yard's clowns. The scare: a clown patrols the wheel yard below the pump house roof;
/// when the player drops down into the yard it screams and runs off to the trench's edge, and stays
/// there. The runner: past the trench a second clown waits behind the generator; when the player
/// steps onto the coolant spill it bolts out after the player to the foot of the crate stairs, and
/// its touch kills. Up the crates is out of its reach. A continue from before it puts it back
/// behind the generator, to run again.
/// </summary>
public static class Level03Cast
{
    public const float ZoneX = Level03.RoofX1 + 2f;
    /// <summary>The runner: where it hides, the volume that brings it out, the zone that sets it running and the end of its run.</summary>
    public const float RunnerX = Level03.TrenchX1 + 3.6f, RunnerZ = 4.7f;
    public const float RevealX = Level03.Checkpoint3X + 1.1f, RunZoneX = Level03.SpillX0 + 1.1f;
    public const float RunEndX = Level03.StairsX0 - 0.7f, RunnerSpeed = 4.2f;

    public static NPCWaypointNavigator Build()
    {
        float y = Level03.YardTop;
        LevelKit.NavGround("Wheel Yard Nav", Level03.RoofX1, Level03.TrenchX0, y);
        var patrol = Characters.Route("Yard Clown Patrol", new Vector3(116f, y, 0.9f), new Vector3(123f, y, 0.9f));
        var flight = Characters.Route("Yard Clown Flight", new Vector3(126.2f, y, 1f));
        var clown = Characters.PatrolClown("Yard Clown", new Vector3(119f, y, 0.9f), patrol, flight, patrolSpeed: 1.4f, followSpeed: 4.2f);
        Characters.ChaseZone("Yard Clown Zone", ZoneX, y, clown, width: 2f);
        Runner();
        return clown;
    }

    /// <summary>The generator clown, its zone, and the helper that hides both again at every respawn.</summary>
    public static NPCWaypointNavigator Runner()
    {
        float y = Level03.YardTop;
        // the yard from the trench to the crates, and the strip behind the generator
        var ground = new SceneObject("Generator Yard Nav");
        float x0 = Level03.TrenchX1, x1 = Level03.StairsX0 - 0.2f;
        ground.Transform.Position = new Vector3((x0 + x1) / 2, y - 0.25f, 1.8f);
        ground.Transform.LocalScale = new Vector3(x1 - x0, 0.5f, 7f);
        ground.AddComponent<NavSurface>();

        var hide = Characters.Route("Generator Clown Hide", new Vector3(RunnerX, y, RunnerZ));
        var run = Characters.Route("Generator Clown Run",
            new Vector3(RunnerX + 2.6f, y, 3.6f), new Vector3(RunnerX + 4.2f, y, 0.4f), new Vector3(RunEndX, y, 0f));
        var runner = Characters.PatrolClown("Generator Clown", new Vector3(RunnerX, y, RunnerZ), hide, run, patrolSpeed: 1.2f,
            followSpeed: RunnerSpeed, facing: -90f);
        Characters.KillVolume(runner.Object, Characters.ClownReach);
        var zone = Characters.ChaseZone("Generator Clown Zone", RunZoneX, y, runner, width: 1f);

        // walking past the checkpoint brings the clown out of hiding; a death puts a fresh one back
        var reveal = LevelKit.Trigger("Generator Clown Reveal", new Vector3(RevealX, y + 2f, 0), new Vector3(0.8f, 4f, LevelKit.Depth), "Untagged");
        reveal.AddComponent<ObjectActiveTriggerHelper>().target = new SceneObject?[] { runner.Object, zone.Object };
        return runner;
    }
}
