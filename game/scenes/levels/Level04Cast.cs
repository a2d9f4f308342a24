using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>
/// The midway's characters: a clown patrolling by the first booths that screams and runs off past
/// the player (a scare), a friendly dog on the prize row that trots to the crate and sits by it
/// (the hint), and in the ring a clown that steps into the path and stays there: the way on is
/// the plank over the ring.
/// </summary>
public static class Level04Cast
{
    public const float ScareX = 3f;
    public const float DogZoneX = 33f, DogSitX = 36.6f;
    public const float RingZoneX = 154.8f, BlockerX = 161.5f;
    public const float PlankX0 = 157f, PlankX1 = 167f, PlankTop = 2.7f;

    public static void Build(LevelRig rig)
    {
        var player = Characters.PlayerProxy();

        // the scare: a clown patrols in front of the first booths; the player's first steps set it running
        LevelKit.NavGround("Start Run Nav", -8f, Level04.Pit1X0, 0f);
        var patrol = Characters.Route("Midway Clown Patrol", new Vector3(6f, 0, 0.9f), new Vector3(11f, 0, 0.9f));
        var flight = Characters.Route("Midway Clown Flight", new Vector3(1f, 0, 0.9f), new Vector3(-6f, 0, 0.9f));
        var scare = Characters.PatrolClown("Midway Clown", new Vector3(8f, 0, 0.9f), patrol, flight, patrolSpeed: 1.5f, followSpeed: 4.5f);
        Characters.ChaseZone("Midway Clown Zone", ScareX, 0f, scare);

        // the friendly dog: it waits by the counter and shows the way to the crate
        LevelKit.NavGround("Prize Row Nav", Level04.Pit1X1, Level04.CounterX0, 0f);
        var trot = Characters.Route("Prize Row Dog Route", new Vector3(41f, 0, 1f), new Vector3(DogSitX, 0, 1f));
        var dog = Characters.AllyDog("Prize Row Dog", new Vector3(43f, 0, 1f), trot, player, speed: 2.5f, facing: -90f);
        Characters.AllyDogTrigger("Prize Row Dog Zone", DogZoneX, 0f, dog, width: 4f);

        // the ring: a clown steps out into the sawdust and blocks it; the plank over the ring is the way on
        LevelKit.NavGround("Ring Nav", 146f, Level04.TrapX0, 0f);
        var step = Characters.Route("Ring Clown Route", new Vector3(BlockerX, 0, 0.3f), new Vector3(BlockerX, 0, 0f));
        var blocker = Characters.Clown("Ring Clown", new Vector3(BlockerX + 0.5f, 0, 1.1f), ClownNPCController.FollowType.FollowWaypoints, step, facing: -90f);
        Characters.ClownZone("Ring Clown Zone", RingZoneX, 0f, blocker);
        LevelKit.RaisedPlank("Ring Plank", PlankX0, PlankX1, 0f, PlankTop, MidwayScenery.RingCurb);
        LevelKit.Hint("Plank Hint", RingZoneX + 0.8f, 0f, "A clown blocks the ring: take the plank over it");
    }
}
