using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>
/// A small courtyard with depth behind the big top for the simple 2.5D controller: crates, a
/// fence, lamps and a tent. Arrows or W A S D walk (also into and out of the depth), SPACE jumps.
/// </summary>
public static class Sandbox25D
{
    public const string Name = "Sandbox 2.5D";
    public static readonly Vector3 Start = new(0, 0.05f, 0);

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        LevelKit.Night();
        RenderWorld.Environment = new Engine.Environment { FogStart = 18f, FogEnd = 60f };

        // the yard: a boarded floor with low walls round it
        LevelKit.Block("Yard", new Vector3(0, -0.5f, 4f), new Vector3(28f, 1f, 20f), LevelKit.Boards);
        LevelKit.Block("Back Wall", new Vector3(0, 1.2f, 14.5f), new Vector3(28f, 2.4f, 1f), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Block("Left Wall", new Vector3(-14.5f, 1.2f, 4f), new Vector3(1f, 2.4f, 20f), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Block("Right Wall", new Vector3(14.5f, 1.2f, 4f), new Vector3(1f, 2.4f, 20f), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Block("Front Curb", new Vector3(0, 0.25f, -6.5f), new Vector3(28f, 0.5f, 1f), LevelKit.Stone, GameLayers.Wall);
        Scenery.Tent("Big Top", new Vector3(2f, 0, 26f), 18f, 16f, LevelKit.Canvas);
        Scenery.Fence("Yard Fence", -12f, 12f, 0f, 12.5f);

        // crates to walk round and jump onto, at several depths
        LevelKit.Block("Crate A", new Vector3(-6f, 0.6f, 2f), Vector3.One * 1.2f, LevelKit.Crate);
        LevelKit.Block("Crate B", new Vector3(-4.8f, 0.6f, 2.2f), Vector3.One * 1.2f, LevelKit.Crate);
        LevelKit.Block("Crate C", new Vector3(-5.4f, 1.8f, 2.1f), Vector3.One * 1.2f, LevelKit.Crate);
        LevelKit.Block("Crate D", new Vector3(5f, 0.5f, 7f), Vector3.One, LevelKit.Crate);
        LevelKit.Block("Crate E", new Vector3(7.5f, 0.75f, -2f), Vector3.One * 1.5f, LevelKit.Crate);
        Scenery.Booth("Booth", new Vector3(-8f, 0, 10f), new Color(0.3f, 0.7f, 0.9f));
        // lamps along the side walls, clear of the camera's view of the yard
        for (int i = 0; i < 4; i++)
            LevelKit.Lamp("Lamp " + i, new Vector3(i < 2 ? -13.2f : 13.2f, 4.2f, i % 2 == 0 ? 0f : 9f), range: 13f, intensity: 1.9f,
                color: i % 2 == 1 ? new Color(0.95f, 0.5f, 0.75f) : null);

        // the character: a capsule, the player's rig and the simple controller
        var root = new SceneObject("Player") { Tag = "Player", Layer = GameLayers.Player };
        root.Transform.Position = Start;
        var capsule = root.AddComponent<CharacterCapsule>();
        capsule.Radius = PlayerTemplate.Radius;
        capsule.Height = PlayerTemplate.Height;
        capsule.Center = new Vector3(0, PlayerTemplate.Height * 0.5f, 0);
        capsule.SkinWidth = 0.08f;
        capsule.StepOffset = 0.3f;
        var feet = new SceneObject("Ground Check", root.Transform);
        feet.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var model = Rigs.Humanoid("Model", HumanoidLook.Player, root.Transform);
        model.AddComponent<Animator>().Controller = SimplePlayerAnimation.Controller;
        var walker = root.AddComponent<PlayerController2_5D>();
        walker.groundCheck = feet.Transform;
        walker.groundMask = GameLayers.Walkable;

        // a camera up and behind, trailing the character so the depth reads
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<TrailingCamera>();
        follow.target = root.Transform;
        follow.offset = new Vector3(0f, 6.5f, -12f);

        var canvas = Ui.Canvas("Hints", sortOrder: 5);
        Ui.Label(canvas, "Keys", "ARROWS or W A S D walk (into the yard and out of it)   SPACE jump", Ui.TopLeft,
            new Vector2(40, -40), new Vector2(1600, 50), 34f, TextAlign.MiddleLeft, new Color(1f, 0.9f, 0.7f)).Rect.Pivot = new Vector2(0, 1);
    }

    /// <summary>Keeps the camera at an offset from its target, easing after it, looking at it.</summary>
    private sealed class TrailingCamera : Component
    {
        public Transform? target;
        public Vector3 offset;

        public override void OnFirstFrame()
        {
            if (target == null) return;
            Transform.Position = target.Position + offset;
            Transform.LookAt(target.Position + new Vector3(0, 1f, 0));
        }

        public override void OnLateFrame()
        {
            if (target == null) return;
            var goal = target.Position + offset;
            Transform.Position = Vector3.Lerp(Transform.Position, goal, MathX.Clamp01(Time.FrameTime * 4f));
            Transform.LookAt(Transform.Position - offset + new Vector3(0, 1f, 0));
        }
    }
}
