using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Enemies;

/// <summary>A long floor, a real player at x = 0 facing right, a sound manager, a game manager and the enemies a test places.</summary>
internal sealed class EnemyWorld
{
    public GameHost Host = null!;
    public GameManager Manager = null!;
    public PlayerController Player => Manager.Player!;
    public AudioSource Effects => SoundManager.Instance!.Object.GetComponents<AudioSource>()[1];

    public static EnemyWorld Open(Action? place = null, int seed = 0)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GameManager.ClearRebornHandlers();
        PersistentStore.Current = PersistentStore.InMemory();
        var w = new EnemyWorld { Host = new GameHost(new SceneRegistry()) };
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -40, 80, 0);
            new SceneObject("Startpoint").Transform.Position = new Vector3(0, 0.02f, 0);
            var player = PlayerTemplate.Create(new Vector3(0, 0.02f, 0));
            PlayerRagdoll.Equip(player, withRagdoll: false);
            LevelKit.SoundManagerFor(Sounds.GameMusic);
            new SceneObject("Input").AddComponent<ControllerInput>();
            new SceneObject("Pool").AddComponent<PoolingObjectHelper>();
            place?.Invoke();
            w.Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        w.Host.RunFrames(3);
        GameRandom.Reseed(seed);
        // the first seconds of a player are invulnerable: past them, hits count
        w.Player.noTakeDamageOnBeginTime = 0f;
        return w;
    }

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Runs frames with <paramref name="keys"/> held.</summary>
    public void Hold(float seconds, params Key[] keys)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            InputState.BeginFrame();
            foreach (var k in keys) InputState.SetKey(k, true);
            Host.Frame();
        }
        InputState.BeginFrame();
        foreach (var k in keys) InputState.SetKey(k, false);
        Host.Frame();
    }

    /// <summary>Effects started since the last call (the sound manager's one-shots).</summary>
    public int SoundsNow => Effects.OneShotCount;
}
