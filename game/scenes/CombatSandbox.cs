using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The framework's fight at close quarters: the player armed with sword, shield and bow between a
/// brute who comes at once, a gunman on guard, a grenadier in his booth behind, a shield brute and
/// a brute floating down on a parachute.
/// </summary>
public static class CombatSandbox
{
    public const string Name = "Combat Sandbox";

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        GlobalValue.levelPlaying = -1;
        LevelKit.Night();
        LevelKit.Floor("Floor", -20, 30, 0);
        LevelKit.Block("Left Wall", new Vector3(-20.5f, 4, 0), new Vector3(1, 8, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Block("Right Wall", new Vector3(30.5f, 4, 0), new Vector3(1, 8, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Block("Back Tent", new Vector3(5, 3.5f, 8), new Vector3(60, 7, 0.5f), LevelKit.Canvas, Layers.Default);
        for (int i = 0; i < 4; i++) LevelKit.Lamp("Lamp " + i, new Vector3(-10 + i * 10f, 4.2f, 1.2f), range: 11f, intensity: 1.6f);

        var start = new Vector3(0, 0.02f, 0);
        new SceneObject("Startpoint").Transform.Position = start;
        var player = PlayerTemplate.Create(start);
        PlayerRagdoll.Equip(player);
        player.maxHealth = 1000;
        new SceneObject("Armoury").AddComponent<ArmThePlayer>().player = player;

        var brute = EnemyKit.Brute(new Vector3(2.4f, 0, 0), patrol: false);
        brute.maxHealth = 20;
        EnemyKit.Gunman(new Vector3(9f, 0, 0), patrol: false);
        EnemyKit.Booth("Booth", new Vector3(-6.5f, 0, 0));
        EnemyKit.Grenadier(new Vector3(-6.5f, 0, 0));
        EnemyKit.Brute(new Vector3(15f, 0, 0), patrol: true, shield: true);
        EnemyKit.Place(EnemyKind.ParachuteBrute, new Vector3(6f, 6f, 0));

        LevelKit.FollowCamera(start);
        LevelKit.SoundManagerFor(Sounds.GameMusic);
        LevelKit.ControllerOverlay(out _);
        new SceneObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>Hands the sword, the shield (three blocks), the bow and ten arrows over on the first frame.</summary>
    private sealed class ArmThePlayer : Component
    {
        public PlayerController? player;

        public override void OnFirstFrame()
        {
            if (player == null) return;
            GlobalValue.ArrowRemains = 10;
            var manager = player.GetComponent<PlayerWeaponManager>();
            if (manager != null) manager.swordAvailable = true;
            player.CollectShield(3, true);
            player.CollectBowWeapon(1, true);
        }
    }
}
