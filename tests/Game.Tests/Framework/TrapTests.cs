/*
 * Puts traps and props into a small world and checks whom they hurt, when and how often. Most
 * scenes come from PlayerWorld.Create, whose callback places the trap under test; Ready also waits
 * until the player can be hurt. Dummy takes the part of an enemy and records its damage, so a test
 * can compare exact totals. Some tests call the trap's method directly to isolate one rule, others
 * move objects and run frames so that physics makes the contact.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Game.Tests.Player;
using Tavrosk;

namespace Game.Tests.Framework;

/// <summary>Something that can be hurt and counts what it took.</summary>
internal sealed class Dummy : Component, ICanTakeDamage
{
    /// <summary>
    /// Far above the 10000 a hammer deals, so a dummy stays alive and its total keeps counting.
    /// </summary>
    public int health = 1_000_000;
    public int hits, taken;
    public bool Dead => health <= 0;
    public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
    {
        hits++;
        taken += damage;
        health -= damage;
    }

    /// <summary>
    /// The collider is what traps find; the dummy on the same object then receives the damage. The
    /// layer matters for traps that filter their contacts.
    /// </summary>
    public static Dummy At(string name, Vector3 position, int layer = Layers.Default)
    {
        var o = new SceneObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        return o.AddComponent<Dummy>();
    }
}

public class TrapTests
{
    /// <summary>
    /// Creates the world with the player at x and lets its invulnerable start pass. Tests that
    /// expect the player to lose health at once need this rather than PlayerWorld.Create.
    /// </summary>
    private static PlayerWorld Ready(Action<PlayerWorld>? extra = null, float x = 0f)
    {
        var w = PlayerWorld.Create(extra, new Vector3(x, 0, 0));
        w.Host.RunSeconds(2.1f); // past the player's invulnerable start
        return w;
    }

    [Fact]
    public void AHammerKillsThePlayerAndAnEnemyWhateverTheirHealth()
    {
        HammerObstacle hammer = null!;
        Dummy brute = null!;
        var w = Ready(_ =>
        {
            hammer = LevelKit.Trigger("Hammer", new Vector3(8f, 1f, 0), new Vector3(1, 2, LevelKit.Depth), "Untagged").AddComponent<HammerObstacle>();
            // Placed well away from the hammer at x = 8, so it is not struck while the player's
            // contact is being tested.
            brute = Dummy.At("Brute", new Vector3(20f, 1f, 0));
        });
        // Far more than usual, yet below the hammer's 10000, so the blow still ends the game.
        w.Player.maxHealth = w.Player.healthRemains = 5000;
        w.Player.Transform.Position = new Vector3(8f, 0.05f, 0);
        w.Host.RunFrames(3);
        Assert.Equal(GameState.GameOver, w.Manager.gameState);
        brute.Transform.Position = new Vector3(8f, 1f, 0);
        // Called by hand with no frame run after the move, so exactly one blow is counted.
        hammer.OnTriggerEnter(brute.GetComponent<Collider>()!);
        Assert.Equal(10000, brute.taken);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, false)]       // exactly the threshold does nothing
    [InlineData(1.01f, true)]
    [InlineData(6f, true)]
    public void ARollingStoneHurtsOnlyAboveItsSpeed(float speed, bool hurts)
    {
        RollingStoneObstacle stone = null!;
        PhysicsBody body = null!;
        Dummy victim = null!;
        var w = PlayerWorld.Create(_ =>
        {
            var o = new SceneObject("Stone");
            o.Transform.Position = new Vector3(10f, 5f, 0);
            o.AddComponent<SphereCollider>();
            body = o.AddComponent<PhysicsBody>();
            // Without gravity, and with no frame run before HitBy, the body's speed is exactly the
            // one given.
            body.UseGravity = false;
            stone = o.AddComponent<RollingStoneObstacle>();
            // Twenty units from the stone, so only the direct HitBy call can hurt it.
            victim = Dummy.At("Victim", new Vector3(-10f, 5f, 0));
        });
        body.Velocity = new Vector3(speed, 0, 0);
        // The comparison is strict: at speed 1 nothing happens, at 1.01 the full 100 is dealt. The
        // damage does not grow with the speed, as 6 gives 100 too.
        stone.HitBy(victim.GetComponent<Collider>());
        Assert.Equal(hurts ? 100 : 0, victim.taken);
        _ = w;
    }

    [Fact]
    public void AStoneOutsideItsContactLayersHurtsNothingAndOneRollingIntoADummyHurtsIt()
    {
        Dummy onLayer = null!, offLayer = null!;
        PhysicsBody body = null!;
        var w = PlayerWorld.Create(_ =>
        {
            var o = new SceneObject("Barrel");
            o.Transform.Position = new Vector3(4f, 0.5f, 0);
            o.AddComponent<SphereCollider>();
            body = o.AddComponent<PhysicsBody>();
            body.Mass = 5f;
            var stone = o.AddComponent<RollingStoneObstacle>();
            // Only the Default layer is let through, which covers the target at x = 8 but not the
            // dummy on the Wall layer at x = 2. The barrel starts between them at x = 4.
            stone.contactLayers = LayerMask.Layer(Layers.Default);
            onLayer = Dummy.At("Target", new Vector3(8f, 0.5f, 0));
            offLayer = Dummy.At("Wall Dummy", new Vector3(2f, 0.5f, 0), GameLayers.Wall);
        }, new Vector3(-20f, 0, 0));
        // The player was created at x = -20 to keep it out of the barrel's way in both directions.
        body.Velocity = new Vector3(8f, 0, 0);
        w.Host.RunSeconds(1f);
        Assert.Equal(100, onLayer.taken);
        // Sent back toward the Wall dummy at the same speed, so a missing hit is due to the layer
        // and not to a slow barrel.
        body.Velocity = new Vector3(-8f, 0, 0);
        w.Host.RunSeconds(1f);
        Assert.Equal(0, offLayer.taken);
    }

    [Fact]
    public void AMineIsSetOffOnlyByThePlayerAndHurtsEverythingDamageableInItsRadius()
    {
        ContactMineBomb mine = null!;
        Dummy near = null!, far = null!;
        var w = Ready(_ =>
        {
            var o = LevelKit.Trigger("Mine", new Vector3(10f, 0.3f, 0), new Vector3(0.6f, 0.6f, LevelKit.Depth), "Untagged");
            mine = o.AddComponent<ContactMineBomb>();
            mine.makeDamage = 40;
            near = Dummy.At("Enemy Near", new Vector3(12f, 1f, 0));
            // The mine is at x = 10, so the dummies end up 2 and 4.5 away, on either side of its
            // default radius.
            far = Dummy.At("Enemy Far", new Vector3(14.5f, 1f, 0));
        });
        // an enemy standing on it sets nothing off
        near.Transform.Position = new Vector3(10f, 0.5f, 0);
        w.Host.RunFrames(3);
        Assert.True(mine.Object.IsLive());
        // Moved off the mine again before the player steps on, with two frames for physics to
        // notice. It is then hurt by the blast at a distance, not by standing there.
        near.Transform.Position = new Vector3(12f, 1f, 0);
        w.Host.RunFrames(2);
        w.Player.Transform.Position = new Vector3(9.8f, 0.05f, 0);
        w.Host.RunFrames(3);
        Assert.False(mine.Object.IsLive());
        Assert.Equal(40, near.taken);
        Assert.Equal(0, far.taken);
        // The player who sets the mine off takes the same 40 as the others, which needs the
        // invulnerable start to be over.
        Assert.Equal(w.Player.maxHealth - 40, w.Player.healthRemains);
    }

    /// <summary>
    /// With chance 1 the crate makes 4 drops; the second blow must not raise that to 8. With chance
    /// 0 there are none, yet the crate still breaks.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 4)]
    public void ABreakableDropsLootByChanceOnlyOnceAndEmptyEntriesDropNothing(float chance, int expected)
    {
        BrokenableObject crate = null!, withBlanks = null!;
        SceneObject loot = null!;
        var w = PlayerWorld.Create(_ =>
        {
            loot = SceneObject.CreateTemplate("Coin Loot");
            loot.AddComponent<SphereCollider>().Radius = 0.2f;
            loot.AddComponent<PhysicsBody>();
            crate = Dummyless("Crate", 6f);
            crate.randomChanceItem = [loot];
            crate.spawnNumber = 4;
            crate.chanceSpawn = chance;
            withBlanks = Dummyless("Blank Crate", -6f);
            // A list with entries that are all null: five drops are tried, nothing may appear and
            // nothing may throw, and the crate must still vanish.
            withBlanks.randomChanceItem = [null, null];
            withBlanks.spawnNumber = 5;
            withBlanks.chanceSpawn = 1f;
        });
        crate.TakeDamage(1, 0, null, Vector3.Zero, Vector3.Zero);
        crate.TakeDamage(1, 0, null, Vector3.Zero, Vector3.Zero);   // already breaking
        withBlanks.TakeDamage(1, 0, null, Vector3.Zero, Vector3.Zero);
        w.Host.Frame();
        Assert.Equal(expected, CountNamed("Coin Loot"));
        Assert.False(crate.Object.IsLive());
        Assert.False(withBlanks.Object.IsLive());
    }

    /// <summary>
    /// Counts live bodies by the start of their name, so anything added to the end of a spawned
    /// copy's name does no harm. It searches for physics bodies, so loot without one would be
    /// missed. The template must not be counted either, or chance 0 would not give 0.
    /// </summary>
    private static int CountNamed(string prefix)
    {
        int n = 0;
        foreach (var b in SceneObject.FindAllOfType<PhysicsBody>())
            if (b.Object.Name.StartsWith(prefix) && b.Object.IsLive()) n++;
        return n;
    }

    private static BrokenableObject Dummyless(string name, float x)
    {
        var o = LevelKit.Block(name, new Vector3(x, 0.5f, 0), Vector3.One, LevelKit.Crate);
        return o.AddComponent<BrokenableObject>();
    }

    [Fact]
    public void AFanRunsForGoodOnceStartedAndItsHumStaysSilentWhileTheSoundIsOff()
    {
        FanController fan = null!;
        SceneObject wind = null!;
        Transform blades = null!;
        var w = PlayerWorld.Create(_ =>
        {
            var o = new SceneObject("Fan");
            fan = o.AddComponent<FanController>();
            blades = new SceneObject("Blades", o.Transform).Transform;
            // Off the fan's centre on purpose: turning about the fan then changes the position,
            // which the test can see. Blades at the centre would only rotate.
            blades.LocalPosition = new Vector3(1, 0, 0);
            wind = new SceneObject("Wind");
            fan.windyFX = wind;
            fan.fanObj = blades;
            fan.fanAudioSource = o.AddComponent<AudioSource>();
            fan.soundFanEngine = new AudioClip("hum", new float[4800], 1, 48000);
        });
        Assert.False(wind.ActiveSelf);
        // The hum already plays before the start and is merely held at volume 0, so silence is
        // checked by volume and not by whether it plays.
        Assert.True(fan.fanAudioSource!.IsPlaying);
        Assert.Equal(0f, fan.fanAudioSource.Volume);
        GlobalValue.isSound = false;
        try
        {
            fan.Active();
            // The second call must not act as a switch: the wind has to be still on after it.
            fan.Active();
            w.Host.RunFrames(10);
            Assert.True(wind.ActiveSelf);
            Assert.Equal(0f, fan.fanAudioSource.Volume);
            Assert.NotEqual(new Vector3(1, 0, 0), blades.LocalPosition); // turning about the fan
            GlobalValue.isSound = true;
            w.Host.Frame();
            Assert.Equal(1f, fan.fanAudioSource.Volume);
        }
        finally { GlobalValue.isSound = true; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARopePartSwingsWhenHitAndIsCutOnlyWhereItCanBe(bool canBeCut)
    {
        RopePart part = null!;
        var w = PlayerWorld.Create(_ =>
        {
            var o = new SceneObject("Rope Part");
            o.Transform.Position = new Vector3(5f, 6f, 0);
            o.Transform.Rotation = MathX.Euler(0, 90, 0); // forward along +x
            o.Transform.LocalScale = new Vector3(0.2f, 1f, 0.2f);
            o.Layer = GameLayers.TriggerPlayer;
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            o.AddComponent<PhysicsBody>();
            var hinge = o.AddComponent<HingeJoint>();
            // The hinge holds the part at its upper end, half a unit above the centre, so a push
            // makes it swing rather than fly off.
            hinge.Anchor = new Vector3(0, 0.5f, 0);
            hinge.Axis = Vector3.UnitX;                   // the world's z, in the turned part's own axes
            part = o.AddComponent<RopePart>();
            part.canBeCut = canBeCut;
        });
        var attacker = new SceneObject("Attacker");
        // Stands at x = 3 with the part at x = 5, so a push away from the attacker must point
        // along +x.
        attacker.Transform.Position = new Vector3(3f, 6f, 0);
        part.TakeDamage(10, 300f, attacker, Vector3.Zero, Vector3.Zero);
        // Read after only three frames, while the push still shows and before the swing can turn
        // back.
        w.Host.RunFrames(3);
        var v = part.GetComponent<PhysicsBody>()!.Velocity;
        Assert.True(v.X > 0.5f, $"velocity {v}"); // pushed away from the attacker
        w.Host.RunSeconds(0.2f);
        // A part that can be cut first loses its hinge and falls; the object itself is gone only
        // after the further second below. One that cannot be cut keeps both.
        Assert.Equal(!canBeCut, part.GetComponent<HingeJoint>() != null);
        w.Host.RunSeconds(1f);
        Assert.Equal(!canBeCut, part.Object.IsLive());
    }

    [Fact]
    public void AFireJetBurnsInItsRhythmAndHurtsThePlayerOnlyOutsideItsInvulnerability()
    {
        FireTrap fire = null!;
        Collider flame = null!;
        var w = PlayerWorld.Create(_ =>
        {
            var o = LevelKit.Trigger("Fire Jet", new Vector3(6f, 1f, 0), new Vector3(1, 2, LevelKit.Depth), "Untagged");
            fire = o.AddComponent<FireTrap>();
            fire.delayOnStart = 0.5f;
            var fx = o.AddComponent<ParticleSystem>();
            // The flame must not start by itself, so that only the trap decides when it burns.
            fx.PlayOnEnable = false;
            fire.fxList = [fx];
            o.AddComponent<FlameDamage>().damage = 10;
            flame = o.GetComponent<Collider>()!;
        }, new Vector3(6f, 0, 0));
        // the player starts in the fire while it cannot be hurt
        var timeline = new List<bool>();
        // Nine seconds at 60 frames each; one sample after every 15th frame gives 36 samples.
        for (int f = 0; f < 60 * 9; f++)
        {
            w.Host.Frame();
            if (f % 15 == 14) timeline.Add(fire.IsBurning);
        }
        // 0.25 s samples: out for 0.5 s, then burning 2 s and out 1.5 s, again and again
        var expected = new List<bool>();
        for (int i = 1; i <= timeline.Count; i++)
        {
            // Time since the first start, folded into a 3.5 s cycle. Sample 3 is at t = 0.25 and
            // burns; sample 10 is at t = 2 and counts as out; sample 16 is at t = 3.5, which folds
            // to 0 and also counts as out; sample 17 burns again.
            float t = i * 0.25f - 0.5f;
            expected.Add(t > 0f && (t % 3.5f) < 2f && (t % 3.5f) > 0f);
        }
        Assert.Equal(expected.Count, timeline.Count);
        int agree = 0;
        for (int i = 0; i < expected.Count; i++) if (expected[i] == timeline[i]) agree++;
        // Samples that fall right on a switch may land on either side, so three may differ. The
        // message draws the rhythm with # for burning and a dot for out.
        Assert.True(agree >= expected.Count - 3, "the rhythm drifts: " + string.Join("", timeline.Select(b => b ? '#' : '.')));
        // The trigger is on only while the jet burns, which is what keeps a jet that is out from
        // hurting anyone.
        Assert.Equal(fire.IsBurning, flame.Enabled);
        Assert.True(w.Player.healthRemains < w.Player.maxHealth);
        Assert.True(w.Player.maxHealth - w.Player.healthRemains <= 10 * 8); // none while invulnerable (the first 2 s)
    }

    /// <summary>
    /// Only a value between the ends acts as ice: 0 and 1 both leave the player on normal footing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    public void OnIceThePlayerSpeedsUpSlowly(float iceEffect, bool slow)
    {
        var w = PlayerWorld.Create(_ =>
        {
            // The block's top is at -0.4 + 0.5 = 0.1 and it spans x = -10 to 30, so the player,
            // created at height 0.2, drops onto it and does not run off the edge.
            var ice = LevelKit.Block("Ice", new Vector3(10f, -0.4f, 0), new Vector3(40f, 1f, LevelKit.Depth), LevelKit.Ice);
            ice.AddComponent<SurfacePlatformerOverride>().iceEffect = iceEffect;
        }, new Vector3(0f, 0.2f, 0));
        // Gives the player time to land before it moves, since the surface is known only once it
        // stands on it.
        w.Host.RunFrames(10);
        w.Player.MoveRight();
        w.Host.RunSeconds(0.4f);
        float speed = w.Player.velocity.X;
        Assert.Equal(slow, w.Player.isWalkOnIceSurface);
        // After 0.4 s a player on ice must still be below 60 percent of its move speed, and one on
        // normal footing must have reached that mark.
        Assert.Equal(slow, speed < w.Player.moveSpeed * 0.6f);
        // Holds in the two cases without ice as well: the surface is recognised as a modifier even
        // when its value has no slippery effect.
        Assert.True(w.Player.IsOnSurfaceModifier);
    }
}
