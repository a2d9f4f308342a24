using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Mechanisms;

/// <summary>
/// A small world for the world's mechanisms: one physics step per frame (a frame of 0.02 s), a
/// game manager playing, a sound manager, and no player unless asked for.
/// </summary>
internal sealed class MechanismWorld
{
    public GameHost Host = null!;
    public GameManager Manager = null!;
    public SoundManager Sound = null!;

    public static MechanismWorld Open(Action build, bool withPlayer = false, Vector3? playerAt = null)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GlobalValue.ResetMemory();
        PersistentStore.Current = PersistentStore.InMemory();
        var w = new MechanismWorld { Host = new GameHost(new SceneRegistry()) { FixedFrameTime = Time.FixedStep } };
        Engine.World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            if (withPlayer)
            {
                LevelKit.Floor("Floor", -30, 30, 0);
                var at = playerAt ?? Vector3.Zero;
                new SceneObject("Startpoint").Transform.Position = at;
                PlayerTemplate.Create(at + new Vector3(0, 0.02f, 0));
            }
            build();
            w.Sound = new SceneObject("SoundManager").AddComponent<SoundManager>();
            w.Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        w.Host.Frame(); // first frames: playing from here
        return w;
    }

    public void Steps(int n) => Host.RunFrames(n);

    public PlayerController Player => Manager.Player!;

    /// <summary>One-shots started on the sound manager's effects source.</summary>
    public int EffectsPlayed => Sound.Object.GetComponents<AudioSource>()[1].OneShotCount;

    /// <summary>A silent clip long enough to stay counted for the whole of a test.</summary>
    public static AudioClip Blip(string name = "blip") => new(name, new float[AudioClip.Rate44100 * 30], 1, AudioClip.Rate44100);
}
