using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>
/// The navigation layer at work: a yard with a raised stage reached by a ramp, a low step, crates
/// and a fence that cut the mesh, and two clowns and a dog walking between random points of the
/// mesh. The mesh and the agents' paths are drawn from the start (F4 turns them off).
/// </summary>
public static class NavigationSandbox
{
    public const string Name = "NavigationSandbox";

    /// <summary>Where the wanderers pick their destinations (x and z of the yard).</summary>
    private static readonly Vector2 Min = new(-10.5f, -4.5f), Max = new(10.5f, 6.5f);

    public static void Build(Scene scene)
    {
        LevelKit.Night();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 13f, -17f);
        cam.Transform.LookAt(new Vector3(0f, 0.5f, 1.2f));
        cam.AddComponent<Camera>().FieldOfView = 50f;

        Ground("Yard", new Vector3(0, -0.25f, 1f), new Vector3(23f, 0.5f, 12f), LevelKit.Boards);
        // A stage 1.2 high on the right, its ramp coming down towards the middle.
        Ground("Stage", new Vector3(7.5f, 0.6f, 3.5f), new Vector3(6f, 1.2f, 5f), LevelKit.Stone);
        Ramp("Stage Ramp", 1.6f, 0f, 4.5f, 1.2f, 2.5f, 2.4f);
        // A low platform on the left, one step up.
        Ground("Step", new Vector3(-7f, 0.15f, 3.5f), new Vector3(5f, 0.3f, 4f), LevelKit.Crate);
        LevelKit.Block("Back Wall", new Vector3(0, 3f, 7.25f), new Vector3(23f, 6.5f, 0.5f), LevelKit.Canvas);

        Obstacle("Crate A", new Vector3(-2.5f, 0.6f, 0.5f), new Vector3(1.2f, 1.2f, 1.2f));
        Obstacle("Crate B", new Vector3(-1.2f, 0.45f, -2.6f), new Vector3(0.9f, 0.9f, 0.9f));
        Obstacle("Fence", new Vector3(2.5f, 0.6f, -1.8f), new Vector3(5f, 1.2f, 0.3f));
        Obstacle("Barrel Stack", new Vector3(-7f, 0.9f, 3.5f), new Vector3(1.2f, 1.2f, 1.2f));

        LevelKit.Lamp("Lamp Left", new Vector3(-8f, 4.5f, 5.5f), range: 14f, intensity: 2f);
        LevelKit.Lamp("Lamp Middle", new Vector3(0f, 4.5f, 5.5f), range: 14f, intensity: 2f);
        LevelKit.Lamp("Lamp Right", new Vector3(8f, 5f, 5.5f), range: 14f, intensity: 2f);

        Clown("Clown A", new Vector3(-5f, 0, -2f), 2.2f);
        Clown("Clown B", new Vector3(6.5f, 1.2f, 3f), 1.8f);
        Dog("Dog", new Vector3(0f, 0, 3.5f), 3.2f);

        new SceneObject("Debug Views").AddComponent<NavigationDebugOn>();
        var t = new SceneObject("Title").AddComponent<ScreenText>();
        t.Text = "Navigation sandbox  -  F4 mesh and paths";
        t.Size = 24;
        t.Color = new Color(1f, 0.85f, 0.5f);
        t.Object.AddComponent<PhysicsSandbox.StayBelowTop>().margin = 40f;
    }

    private static void Ground(string name, Vector3 center, Vector3 size, Material m) =>
        LevelKit.Block(name, center, size, m).AddComponent<NavSurface>();

    private static void Ramp(string name, float x0, float y0, float x1, float y1, float z, float depth)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        var normal = new Vector3(-dy, dx, 0) / length;
        const float thickness = 0.4f;
        var mid = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, z) - normal * (thickness * 0.5f);
        LevelKit.Block(name, mid, new Vector3(length, thickness, depth), LevelKit.Stone, GameLayers.Ground, MathF.Atan2(dy, dx) * MathX.Rad2Deg)
            .AddComponent<NavSurface>();
    }

    private static void Obstacle(string name, Vector3 center, Vector3 size) =>
        LevelKit.Block(name, center, size, LevelKit.Crate).AddComponent<NavObstacle>();

    private static void Clown(string name, Vector3 at, float speed)
    {
        var rig = Rigs.Humanoid(name, HumanoidLook.Clown);
        rig.Transform.Position = at;
        rig.AddComponent<Animator>().Controller = ClownAnimation.Paced(speed);
        var w = Walker(rig, speed);
        w.paceParameter = "Speed";
        w.stepVolume = 0.35f;
    }

    private static void Dog(string name, Vector3 at, float speed)
    {
        var rig = Rigs.Quadruped(name, DogLook.Brown);
        rig.Transform.Position = at;
        rig.AddComponent<Animator>().Controller = DogAnimation.Paced(speed);
        var w = Walker(rig, speed);
        w.paceParameter = "Movement_f";
        w.agentRadius = 0.5f;
        w.stepVolume = 0.15f;
    }

    private static Wanderer Walker(SceneObject rig, float speed)
    {
        var agent = rig.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 360f;
        agent.StoppingDistance = 0.15f;
        rig.AddComponent<AudioSource>();
        return rig.AddComponent<Wanderer>();
    }

    /// <summary>Walks its agent to a random point of the mesh, pauses a moment, and picks the next.</summary>
    private sealed class Wanderer : Component
    {
        public string paceParameter = "Speed";
        /// <summary>The pace parameter at the agent's full speed (the machines are made for their agent's speed).</summary>
        public float paceAtFullSpeed = 1f;
        public float agentRadius = 0.4f;
        public float stepVolume = 0.3f;
        private NavAgent? agent;
        private Animator? anim;
        private AudioSource? voice;
        private AudioClip[] steps = Array.Empty<AudioClip>();
        private float idle;

        public override void OnFirstFrame()
        {
            agent = GetComponent<NavAgent>();
            anim = GetComponent<Animator>();
            voice = GetComponent<AudioSource>();
            steps = Sounds.Footsteps;
            if (agent != null) agent.Radius = agentRadius;
            idle = GameRandom.Range(0.2f, 1f);
        }

        public override void OnFrame()
        {
            if (agent == null) return;
            float pace = agent.Speed > 0f ? agent.Velocity.Length() / agent.Speed : 0f;
            anim?.SetFloat(paceParameter, pace * paceAtFullSpeed);
            if (agent.PathPending) return;
            bool arrived = !agent.HasPath || agent.RemainingDistance <= agent.StoppingDistance + 0.05f;
            if (!arrived) return;
            idle -= Time.FrameTime;
            if (idle > 0f) return;
            // A few tries: a random point may fall in a crate or off the yard.
            for (int i = 0; i < 8; i++)
            {
                var p = new Vector3(GameRandom.Range(Min.X, Max.X), 2f, GameRandom.Range(Min.Y, Max.Y));
                if (!NavMesh.SamplePosition(p, out var hit, 2.5f)) continue;
                if (Vector3.Distance(hit.Position, Transform.Position) < 3f) continue;
                if (agent.SetDestination(hit.Position)) break;
            }
            idle = GameRandom.Range(0.6f, 1.8f);
        }

        /// <summary>The walk clips' footfall event.</summary>
        public void FootStep()
        {
            if (voice != null && steps.Length > 0) voice.PlayOneShot(steps[GameRandom.Range(0, steps.Length)], stepVolume);
        }
    }

    /// <summary>Draws the navigation mesh and the agents' paths while the scene is open.</summary>
    private sealed class NavigationDebugOn : Component
    {
        public override void OnCreate() => World.GetSystem<NavigationSystem>().DebugDraw = true;
        public override void OnDestroy() => World.GetSystem<NavigationSystem>().DebugDraw = false;
    }
}
