using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The course's climbing stretch: a tall wall climbed with wall jumps to a ledge, a ledge caught
/// while falling past it, a ladder below an edge to climb down onto, a low obstacle stepped onto,
/// a ladder up a wall to its top, a pipe to hang from across a drop, a rope to swing over a pit
/// and a pipe that takes the player through a block and out below. The player may slide down
/// walls here.
/// </summary>
public static class DemoClimbing
{
    public const float T = Demo.StationTop;
    // the stretch's pieces, from its start
    public const float WallX0 = 8f, WallX1 = 10f, WallTop = T + 6f;
    public const float LedgeX0 = 11.5f, LedgeX1 = 19f, LedgeTop = T + 6.5f;
    public const float StepX0 = 23f, StepX1 = 25f, StepHeight = 1.5f;
    public const float LadderWallX0 = 29f, LadderWallX1 = 33f, LadderWallTop = T + 4.5f;
    public const float PipeX1 = 40f, PipeY = LadderWallTop + 2.65f, LandingTop = T + 2f;
    public const float PitX0 = 46f, PitX1 = 53f, RopeX = 49.3f, RopeTop = T + 8.5f;
    public const int RopeSegments = 11;
    public const float TravelX = 58f, EndX = 66f;

    public static float Build(float x0)
    {
        float X(float dx) => x0 + dx;

        LevelKit.Floor("Climb Start", X(0), X(LedgeX1), T, thickness: 2f);
        LevelKit.Checkpoint("Climb Checkpoint", X(1f), T);
        new SceneObject("Climb Course Rules").AddComponent<WallSlidingCourse>();

        // a wall too high to jump: jump into it, slide, jump again pressing into it, up to its top
        LevelKit.Ledge("Climb Wall", X(WallX0), X(WallX1), WallTop, T);
        // a ledge higher than the wall across a gap: walk off the wall and catch its edge as you fall
        LevelKit.Ledge("Catch Ledge", X(LedgeX0), X(LedgeX1), LedgeTop, T);
        // its far side goes down by a ladder: press down at the edge to climb onto it
        LevelKit.Ladder("Drop Ladder", X(LedgeX1), T, LedgeTop, 1, dropOnFromTop: true);
        LevelKit.Floor("Ladder Foot", X(LedgeX1), X(LadderWallX1), T, thickness: 2f);

        // a waist-high block: walked into, it is climbed onto
        LevelKit.Ledge("Low Block", X(StepX0), X(StepX1), T + StepHeight, T, LevelKit.Crate);

        // a ladder up a wall to its top
        LevelKit.Ledge("Ladder Wall", X(LadderWallX0), X(LadderWallX1), LadderWallTop, T);
        LevelKit.Ladder("Wall Ladder", X(LadderWallX0), T, LadderWallTop, -1);

        // a pipe under a beam, out over the drop: jump up to it, hang on, go along, let go at its end
        float beam = PipeY + 0.75f;
        LevelKit.Block("Pipe Beam", new Vector3(X((LadderWallX1 + PipeX1) / 2f), beam + 0.15f, 0.9f), new Vector3(PipeX1 - LadderWallX1 + 2f, 0.3f, 0.6f), LevelKit.Stone, Layers.Default);
        LevelKit.TopPipe("Hanging Pipe", X(LadderWallX1 - 1f), X(PipeX1), PipeY, beam);
        LevelKit.Floor("Drop Floor", X(LadderWallX1), X(PitX0 - 6f), T - 1f, thickness: 2f);
        LevelKit.Floor("Pipe Landing", X(PitX0 - 6f), X(PitX0), LandingTop, thickness: 4f);
        LevelKit.Checkpoint("Rope Checkpoint", X(PitX0 - 2f), LandingTop);

        // a pit with a rope over it: jump to the rope, swing and jump out to the far side
        LevelKit.Trigger("Rope Pit", new Vector3(X((PitX0 + PitX1) / 2f), T - 4f, 0), new Vector3(PitX1 - PitX0, 2f, LevelKit.Depth), "Deadzone");
        LevelKit.Block("Rope Pit Glow", new Vector3(X((PitX0 + PitX1) / 2f), T - 4.9f, 0), new Vector3(PitX1 - PitX0, 0.2f, LevelKit.Depth), LevelKit.Hazard, Layers.Default);
        LevelKit.Block("Rope Gantry", new Vector3(X(RopeX), RopeTop + 0.3f, 0.9f), new Vector3(3f, 0.4f, 0.6f), LevelKit.Stone, Layers.Default);
        LevelKit.Rope("Swing Rope", new Vector3(X(RopeX), RopeTop, 0), RopeSegments);

        // a raised floor with a pipe in it: in at the mouth, down, along and out through the face
        LevelKit.Floor("Pipe Block", X(PitX1), X(TravelX + 0.5f), LandingTop, thickness: 4f);
        LevelKit.TravelPipe("Travel Pipe", X(TravelX), LandingTop);
        LevelKit.Floor("Climb End", X(TravelX + 0.5f), X(EndX), T, thickness: 2f);

        for (int i = 0; i < 5; i++)
            LevelKit.Lamp("Climb Lamp " + i, new Vector3(X(6f + i * 14f), T + 5.5f, 1.6f), range: 11f, intensity: 1.5f,
                color: i % 2 == 1 ? new Color(0.55f, 0.75f, 1f) : null);
        return X(EndX);
    }

    /// <summary>On this course every player may stick to walls and slide down them, a respawned one too.</summary>
    public sealed class WallSlidingCourse : Component
    {
        public override void OnFrame()
        {
            var gm = GameManager.Instance;
            var p = gm.IsLive() ? gm!.Player : null;
            if (p != null && !p.allowWallSliding) p.allowWallSliding = true;
        }
    }
}
