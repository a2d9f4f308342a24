using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The gate's characters: a guard dog eating on the walk ramp that the player wakes crossing the
/// square; it charges down across the square, and the ticket counter is the only place above its
/// jaws. A continue from before the charge is over puts the dog back at its bowl, so the chase
/// plays again; the checkpoint after it is up on the railing walk, past the bowl. On the railing walk a clown waits by the railing and follows the player: it gives up
/// once the player rides the cart out over the walk's gap, out of its reach, and stays at the
/// gap's edge; after a continue it is back at its post and follows the new player again.
/// </summary>
public static class Level05Cast
{
    public const float DogZoneX = 149.3f, DogX = 158.6f, DogEndX = 145.2f;
    public const float CounterX0 = 150.5f, CounterX1 = 156.6f, CounterTop = 1.8f;
    public const float ClownX = 164.8f, ClownZoneX = 168f;
    /// <summary>Right after the chase, up on the railing walk past the dog's bowl.</summary>
    public const float ChaseCheckpointX = 166f;

    public static ClownNPCController Build(LevelRig rig)
    {
        var player = Characters.PlayerProxy();

        // the gate square and the ramp up to the railing walk
        LevelKit.NavGround("Gate Square Nav", Level05.PavingX1, Level05.WalkRampX0 + 0.01f, 0f);
        LevelKit.NavRamp("Walk Ramp Nav", Level05.WalkRampX0, 0, Level05.WalkX0, Level05.WalkTop);
        var charge = Characters.Route("Guard Dog Charge", new Vector3(DogEndX, 0, 0));
        var dog = Characters.GuardDog("Guard Dog", new Vector3(DogX, RampHeight(DogX), 0), charge, player, speed: 4.5f, facing: 90f,
            bowlGround: RampHeight(DogX + 0.55f));
        var zone = Characters.DogZone("Guard Dog Zone", DogZoneX, 0f, guard: dog, width: 1f);
        // the dog, its meal and the zone that wakes it are one piece brought back at every continue:
        // a player respawned behind the charge meets the dog eating again, not standing in the way
        var chase = new SceneObject("Guard Dog Chase");
        dog.Transform.SetParent(chase.Transform);
        zone.Transform.SetParent(chase.Transform);
        SceneObject.Find("Guard Dog Bowl")?.Transform.SetParent(chase.Transform);
        chase.AddComponent<ResetObjectOnPlayerDead>();
        // the one lamp still burning on the square hangs over the dog's bowl: the player sees it from the checkpoint
        LevelKit.Lamp("Guard Dog Lamp", new Vector3(DogX + 0.5f, RampHeight(DogX) + 3.4f, 1.2f), range: 7f, intensity: 1.4f);
        LevelKit.RaisedPlank("Ticket Counter", CounterX0, CounterX1, 0f, CounterTop, Scenery.DarkWood);
        LevelKit.Checkpoint("Chase Checkpoint", ChaseCheckpointX, Level05.WalkTop);

        // the railing walk up to its gap: the follower's ground; the cart over the gap takes the player out of its reach
        LevelKit.NavGround("Railing Walk Nav", Level05.WalkX0 - 0.01f, Level05.WalkGapX0, Level05.WalkTop);
        var clown = Characters.Clown("Railing Clown", new Vector3(ClownX, Level05.WalkTop, 1f), ClownNPCController.FollowType.FollowPlayer, facing: 90f);
        var clownZone = Characters.ClownZone("Railing Clown Zone", ClownZoneX, Level05.WalkTop, clown);
        // the clown and its zone come back to their post at every continue too: a clown still after
        // the old player would stand between the new one and the cart; back at its post it waits to
        // follow again from behind
        var post = new SceneObject("Railing Clown Post");
        clown.Transform.SetParent(post.Transform);
        clownZone.Transform.SetParent(post.Transform);
        post.AddComponent<ResetObjectOnPlayerDead>();
        var handover = post.AddComponent<ClownHandover>();
        handover.clown = clown;
        handover.death = rig.Death;
        rig.Death.HasBunny = true;
        rig.Death.BunnyAndClown = new ClownNPCController?[] { clown };
        return clown;
    }

    /// <summary>
    /// Hands the clown of its post to the death screen, whose continue points the clowns at the new
    /// player: a post brought back at a continue is a new object, and its clown must be the one pointed.
    /// </summary>
    public sealed class ClownHandover : Component
    {
        public ClownNPCController? clown;
        public DeathManager? death;

        public override void OnFirstFrame()
        {
            if (death.IsLive() && clown.IsLive()) death!.BunnyAndClown = new ClownNPCController?[] { clown };
        }
    }

    private static float RampHeight(float x) =>
        x <= Level05.WalkRampX0 ? 0f : MathF.Min(1f, (x - Level05.WalkRampX0) / (Level05.WalkX0 - Level05.WalkRampX0)) * Level05.WalkTop;
}
