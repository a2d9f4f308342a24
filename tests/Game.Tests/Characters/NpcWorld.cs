using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Characters;

/// <summary>
/// A walkable floor (the navigation mesh) in a scene built for one test, optionally with a real
/// player and a game manager; characters are put together by the test.
/// </summary>
internal sealed class NpcWorld
{
    public GameHost Host = null!;
    public PlayerController? Player;
    public GameManager? Manager;

    public const float AwayX = -16f;

    public static NpcWorld Open(Action build, bool withPlayer = false)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GameManager.ClearRebornHandlers();
        var w = new NpcWorld { Host = new GameHost(new SceneRegistry()) { FixedFrameTime = 1f / 60f } };
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            Carnival.Content.Characters.Walkable(LevelKit.Floor("Floor", -20, 40, 0));
            if (withPlayer)
            {
                new SceneObject("Startpoint").Transform.Position = new Vector3(AwayX, 0.05f, 0);
                w.Player = PlayerTemplate.Create(new Vector3(AwayX, 0.05f, 0));
            }
            build();
            if (withPlayer) w.Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        return w;
    }

    /// <summary>A silent clip long enough to be still sounding at the end of a test: one-shots can be counted.</summary>
    public static AudioClip Long(string name) => new(name, new float[44100 * 60], 1, 44100);

    /// <summary>A bare walker: rig root with an agent, an animator and an audio source.</summary>
    public static SceneObject Walker(string name, Vector3 at, float yaw = 90f)
    {
        var rig = Rigs.Humanoid(name, HumanoidLook.Clown);
        rig.Transform.Position = at;
        rig.Transform.Rotation = MathX.Euler(0, yaw, 0);
        rig.AddComponent<NavAgent>().Acceleration = 20f;
        rig.AddComponent<Animator>().Controller = ClownAnimation.Controller;
        rig.AddComponent<AudioSource>();
        return rig;
    }

    public static float Yaw(Transform t)
    {
        var f = t.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    /// <summary>Puts the player at x and lets the physics notice.</summary>
    public void PutPlayerAt(float x, int frames = 3)
    {
        Player!.Transform.Position = new Vector3(x, 0.05f, 0);
        Host.RunFrames(frames);
    }
}
