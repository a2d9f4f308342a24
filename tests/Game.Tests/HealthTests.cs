/*
 * Checks how a player loses and regains health, dies, shows its floating bar, blinks, turns into a
 * ragdoll and teleports. Tests build a fresh scene with HealthWorld.Open, and most then call
 * PastInvulnerability, because hits in the first two seconds are ignored and would make a damage
 * check meaningless. Damage goes in through HealthWorld.Hit, the host is then run for some frames
 * or seconds, and the result is read from the player, from the manager's game state and from the
 * number of "PlayerDead" log entries. That log count is what shows a death being announced once
 * and not twice.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests;

public class HealthTests
{
    /// <summary>
    /// The cases sit on both sides of the two-second limit. At 1.9 s a hit of 100000 leaves 100
    /// health, while at 2.1 s a hit of 40 gives 100 - 40 = 60.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 100)]
    [InlineData(1.9f, 100)]
    [InlineData(2.1f, 60)]
    public void Hits_in_the_first_two_seconds_of_play_are_ignored_however_large(float seconds, int expected)
    {
        var w = HealthWorld.Open();
        w.Host.RunSeconds(seconds);
        HealthWorld.Hit(w.Player, seconds < 2f ? 100000 : 40);
        Assert.Equal(expected, w.Player.healthRemains);
        Assert.Equal(GameState.Playing, w.Manager.gameState);
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(250, true)]
    public void Damage_equal_to_the_health_kills(int damage, bool dies)
    {
        var w = HealthWorld.Open().PastInvulnerability();
        HealthWorld.Hit(w.Player, damage);
        Assert.Equal(dies, w.Player.isDead);
        Assert.Equal(dies ? GameState.GameOver : GameState.Playing, w.Manager.gameState);
        // A hit of 99 leaves one point and plays the hurt trigger; 100 and 250 both end the game
        // with a single log entry, so overkill behaves like an exact kill.
        Assert.Equal(dies ? 1 : 0, HealthWorld.Count("PlayerDead"));
        if (!dies) Assert.True(w.Player.anim!.IsTriggerSet("hurt"));
    }

    [Theory]
    [InlineData(30, 10, 80)]
    [InlineData(30, 30, 100)]
    [InlineData(30, 500, 100)]
    [InlineData(0, 5, 100)]
    public void Healing_never_exceeds_the_maximum(int damage, int heal, int expected)
    {
        var w = HealthWorld.Open().PastInvulnerability();
        // The zero case skips the hit, so healing is tried on a full player: 100 + 5 stays 100.
        // With 30 damage the player is at 70, so 10 gives 80, and 30 and 500 both end at 100.
        if (damage > 0) HealthWorld.Hit(w.Player, damage);
        w.Player.AddHealth(heal);
        Assert.Equal(expected, w.Player.healthRemains);
    }

    [Fact]
    public void A_hit_shows_the_floating_bar_which_eases_to_the_new_fraction_and_fades_after_its_show_time()
    {
        var w = HealthWorld.Open().PastInvulnerability();
        var bar = w.Player.healthBar!;
        Assert.False(bar.IsShown);
        HealthWorld.Hit(w.Player, 30);
        w.Host.RunSeconds(0.5f);
        Assert.True(bar.IsShown);
        // CurrentValue holds the target fraction, 70 of 100, as soon as it is set; the drawn bar
        // is the X scale of the inner object, which trails behind it.
        Assert.Equal(0.7f, bar.CurrentValue, 3);
        Assert.InRange(bar.healthBar!.LocalScale.X, 0.7f, 0.85f); // on its way down from full
        var expectedAt = w.Player.Transform.Position + new Vector3(0, 2, 0);
        Assert.True(Vector3.Distance(expectedAt, bar.Transform.Position) < 0.05f);
        // This brings the time since the hit to 1.1 s, past the show time. The scale has by then
        // reached the target to two decimals.
        w.Host.RunSeconds(0.6f);
        Assert.False(bar.IsShown);
        Assert.Equal(0.7f, bar.healthBar.LocalScale.X, 2);
    }

    [Fact]
    public void A_bar_set_to_zero_is_removed_not_hidden()
    {
        var w = HealthWorld.Open();
        var bar = w.Player.healthBar!;
        // A value below zero must count as empty too. The check follows after one frame, which
        // gives the removal time to take effect.
        bar.UpdateValue(-0.5f);
        w.Host.Frame();
        Assert.False(bar.IsLive());
    }

    [Fact]
    public void A_hurt_player_with_a_blink_flashes_its_rig()
    {
        var w = HealthWorld.Open(blink: true).PastInvulnerability();
        var blink = w.Player.GetComponent<BlinkingEffect>()!;
        Assert.False(blink.IsBlinking); // the first spawn does not flash
        HealthWorld.Hit(w.Player, 10);
        Assert.True(blink.IsBlinking);
        w.Host.RunSeconds(0.7f);
        Assert.False(blink.IsBlinking);
    }

    /// <summary>
    /// A zero direction means the push is worked out from the hit point: a hit at x = -3 drives the
    /// body towards +X. A direction that is not zero wins over the hit point, as in the last row,
    /// where the body flies back towards the side it was hit from.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> RagdollCases => new()
    {
        // hit point, explicit direction, the way the body must fly
        { new Vector3(-3, 1, 0), Vector3.Zero, Vector3.UnitX },
        { new Vector3(3, 1, 0), Vector3.Zero, -Vector3.UnitX },
        { new Vector3(-3, 1, 0), new Vector3(0, 1, 0), Vector3.UnitY },
        { new Vector3(-3, 1, 0), new Vector3(-2, 0.5f, 0), -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(RagdollCases))]
    public void With_a_ragdoll_the_body_vanishes_and_the_ragdoll_flies_from_the_hit_or_along_the_given_direction(
        Vector3 hitPoint, Vector3 direction, Vector3 expected)
    {
        var w = HealthWorld.Open(ragdoll: true).PastInvulnerability();
        var start = w.Player.Transform.Position;
        HealthWorld.Hit(w.Player, 500, hitPoint, direction, force: 300f);
        Assert.False(w.Player.Object.ActiveSelf);
        Assert.False(w.Player.isDead); // the ragdoll path does not run the ordinary death
        Assert.Equal(GameState.GameOver, w.Manager.gameState);
        var ragdoll = SceneObject.FindFirstOfType<RagdollCharacter>();
        Assert.NotNull(ragdoll);
        var chest = ragdoll!.appleForceBone!;
        // Read after the hit but before a frame runs, so the distance measured below comes from
        // the simulated flight alone.
        var chestStart = chest.Transform.Position;
        w.Host.RunFrames(6);
        var moved = chest.Transform.Position - chestStart;
        // Both vectors have length one, so a dot product above 0.6 allows about 53 degrees of
        // deviation. This leaves room for gravity and joint pull without accepting a wrong
        // direction.
        Assert.True(Vector3.Dot(MathX.Normalized(moved), expected) > 0.6f, $"moved {moved}");
        Assert.True(moved.Length() > 0.3f, $"moved {moved}");
        // Only the bones fly; the ragdoll's root stays where the player stood.
        Assert.True(Vector3.Distance(start, ragdoll.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_ragdoll_settles_on_the_floor_in_one_piece()
    {
        var w = HealthWorld.Open(ragdoll: true).PastInvulnerability();
        // Dying without a hit gives no aimed push, so this looks at the joints and the floor
        // contact rather than at the flight.
        w.Player.Die(false);
        var ragdoll = SceneObject.FindFirstOfType<RagdollCharacter>()!;
        w.Host.RunSeconds(3f);
        var rig = ragdoll.Object.Transform.Find("Model")!;
        var hips = rig.Find(Bones.Hips)!.Position;
        foreach (var path in Bones.Humanoid)
        {
            var p = rig.Find(path)!.Position;
            // A bone further than 1.3 from the hips means a joint has let go. The height range
            // below catches bones that sink through the floor or stay up in the air.
            Assert.True(Vector3.Distance(p, hips) < 1.3f, $"{path} came off: {p} vs hips {hips}");
            Assert.InRange(p.Y, -0.1f, 1.6f);
        }
        Assert.True(ragdoll.appleForceBone!.Velocity.Length() < 1f);
    }

    [Fact]
    public void A_shot_on_a_dead_player_sets_its_trigger_but_ends_the_game_only_once()
    {
        var w = HealthWorld.Open().PastInvulnerability();
        HealthWorld.Hit(w.Player, 200);
        Assert.Equal(1, HealthWorld.Count("PlayerDead"));
        // The player is already dead here, so the call may set the trigger but must leave the log
        // count at one.
        w.Player.GetShoot();
        Assert.True(w.Player.anim!.IsTriggerSet("die-getshoot"));
        Assert.False(w.Player.isPlaying);
        Assert.Equal(1, HealthWorld.Count("PlayerDead"));
    }

    [Fact]
    public void A_shot_on_a_living_player_kills_it()
    {
        // PastInvulnerability is left out on purpose: the player is still in its first two
        // seconds, and GetShoot kills it all the same.
        var w = HealthWorld.Open();
        w.Player.GetShoot();
        Assert.True(w.Player.isDead);
        Assert.Equal(GameState.GameOver, w.Manager.gameState);
        Assert.Equal(1, HealthWorld.Count("PlayerDead"));
    }

    [Fact]
    public void Teleport_hides_the_controls_for_half_a_second_then_moves_the_player()
    {
        // Filled in by the callback, which Open runs while it builds the scene, so it is set
        // before the first use below.
        ControllerInput hub = null!;
        var w = HealthWorld.Open(extra: () => hub = LevelKit.ControllerOverlay(out _));
        var group = hub.GetComponent<UiGroup>()!;
        var target = new Vector3(12, 0.05f, 0);
        w.Player.TeleportTo(target);
        Assert.False(w.Player.isPlaying);
        Assert.Equal(0f, group.Alpha);
        w.Host.RunSeconds(0.4f);
        Assert.True(w.Player.Transform.Position.X < 1f);
        // If this call were accepted, the player would end at x = 30. Ending at 12 after 0.6 s in
        // total shows that the first target was kept.
        w.Player.TeleportTo(new Vector3(30, 0.05f, 0)); // refused while not playing
        w.Host.RunSeconds(0.2f);
        Assert.Equal(12f, w.Player.Transform.Position.X, 1);
        Assert.True(w.Player.isPlaying);
        Assert.Equal(1f, group.Alpha);
    }
}
