/*
 * Checks what a death followed by a continue does to the world: objects with reset helpers return
 * to their authored state, and the player comes back as a new object that blinks and ignores
 * damage for a while. Most tests open a HealthWorld with extra objects, call Die and then
 * ContinueAndSpawn. Reset boxes and reveal triggers are replaced by copies, so references from
 * before a continue go stale and Only finds the current object by name. The last test runs the
 * whole sequence in the Demo scene.
 */
using System.Numerics;
using Carnival.Content;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests;

public class RespawnTests
{
    /// <summary>
    /// Leaves out inactive objects, such as the spare copy kept for the next reset. A count of 1
    /// after a continue therefore means the object was neither lost nor doubled.
    /// </summary>
    private static int CountActive<T>(string name) where T : Component
    {
        int n = 0;
        foreach (var c in SceneObject.FindAllOfType<T>())
            if (c.Object.Name == name && c.Object.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// Returns the first active match and throws when there is none, so a lost object fails with
    /// its name. It does not look for a second match; CountActive does that.
    /// </summary>
    private static T Only<T>(string name) where T : Component
    {
        foreach (var c in SceneObject.FindAllOfType<T>())
            if (c.Object.Name == name && c.Object.ActiveInHierarchy) return c;
        throw new InvalidOperationException("no active " + name);
    }

    /// <summary>
    /// Acts on w.Current, so it also works in later rounds, when the first player has been
    /// replaced.
    /// </summary>
    private static void Die(HealthWorld w)
    {
        w.Current.Die(false);
        Assert.Equal(GameState.GameOver, w.Manager.gameState);
    }

    /// <summary>
    /// Continue does not bring the player back within the call; the wait of 0.15 seconds covers the
    /// respawn, and the check for Playing confirms it. The game has to be over first, so call Die
    /// before this.
    /// </summary>
    private static void ContinueAndSpawn(HealthWorld w)
    {
        w.Manager.Continue();
        w.Host.RunSeconds(0.15f);
        Assert.Equal(GameState.Playing, w.Manager.gameState);
    }

    /// <summary>A box that remembers nothing: its only state is where it is.</summary>
    private static void Box(string name, Vector3 at)
    {
        var o = LevelKit.Block(name, at, Vector3.One * 0.5f, LevelKit.Crate);
        o.AddComponent<ResetObjectOnPlayerDead>();
    }

    /// <summary>
    /// The box is moved to x 9, 10 and 11 in turn before each death, yet the next round must find
    /// it at 5 again. A copy taken at the moment of death would bring back the moved position
    /// instead.
    /// </summary>
    [Fact]
    public void Every_continue_restores_the_authored_object_once_not_its_state_at_the_last_death()
    {
        var w = HealthWorld.Open(extra: () => Box("Reset Box", new Vector3(5, 3, 0)));
        for (int round = 0; round < 3; round++)
        {
            var box = Only<ResetObjectOnPlayerDead>("Reset Box");
            Assert.Equal(new Vector3(5, 3, 0), box.Transform.Position);
            box.Transform.Position = new Vector3(9 + round, 1, 0); // what play did to it
            w.Host.Frame();
            Die(w);
            ContinueAndSpawn(w);
            // The box from before the death is destroyed and a copy stands in its place, which is
            // why each round looks it up again.
            Assert.False(box.IsLive());
            Assert.Equal(1, CountActive<ResetObjectOnPlayerDead>("Reset Box"));
            w.Host.Frame(); // the restored object takes its own copy on its first frame
        }
    }

    [Fact]
    public void A_copy_that_subscribes_while_the_event_is_raised_is_not_reset_by_that_raise()
    {
        // Were the activated copy called in the same raise, it would swap itself for a copy it has
        // not taken yet, and the object would be gone.
        var w = HealthWorld.Open(extra: () => Box("Reset Box", new Vector3(5, 3, 0)));
        Die(w);
        ContinueAndSpawn(w);
        var restored = Only<ResetObjectOnPlayerDead>("Reset Box");
        Assert.True(restored.IsLive());
        w.Host.Frame();
        // This spare is what the next reset will activate. It has to stay inactive until then, or
        // there would be two boxes in play.
        Assert.NotNull(restored.cloneObj);
        Assert.False(restored.cloneObj!.ActiveSelf);
    }

    [Fact]
    public void Reset_helpers_on_an_inactive_object_hold_no_handler()
    {
        SceneObject box = null!;
        var w = HealthWorld.Open(extra: () =>
        {
            box = LevelKit.Block("Off Box", new Vector3(5, 3, 0), Vector3.One, LevelKit.Crate);
            box.AddComponent<ResetObjectOnPlayerDead>();
        });
        box.SetActive(false);
        Die(w);
        ContinueAndSpawn(w);
        // A handler answering the continue would have swapped the box for a copy, as in the first
        // test, and this reference would be dead.
        Assert.True(box.IsLive());
    }

    /// <summary>
    /// The second round works on the copy made by the first reset, so it shows that the copy hides,
    /// reveals and resets just as the authored object did.
    /// </summary>
    [Fact]
    public void A_revealed_target_is_hidden_again_by_a_continue_and_shown_again_when_the_player_reenters()
    {
        SceneObject step = null!;
        var w = HealthWorld.Open(extra: () =>
        {
            var zone = LevelKit.Trigger("Reveal", new Vector3(6, 1, 0), new Vector3(1, 3, 3), "Untagged");
            step = LevelKit.Block("Step", new Vector3(8, 0.5f, 0), Vector3.One, LevelKit.Stone);
            zone.AddComponent<ObjectActiveTriggerHelper>().target = new SceneObject?[] { step };
        });
        // The step was built active, so it is the helper that has hidden it by the time the scene
        // is open.
        Assert.False(step.ActiveSelf);
        w.Host.Frame();
        for (int round = 0; round < 2; round++)
        {
            var helper = Only<ObjectActiveTriggerHelper>("Reveal");
            // Reached through the current helper and not through step, because after a reset the
            // helper may point at another object.
            var target = helper.target[0]!;
            Assert.False(target.ActiveSelf);
            Assert.Equal(new Vector3(8, 0.5f, 0), target.Transform.Position);
            // The zone covers x from 5.5 to 6.5, so 6 is inside it. The player is later moved back
            // to 0, so the death happens outside the zone.
            w.Current.SetPosition(new Vector2(6, 0.05f));
            w.Host.RunFrames(3);
            Assert.True(helper.IsWorked);
            Assert.True(target.ActiveSelf);
            w.Current.SetPosition(new Vector2(0, 0.05f));
            w.Host.RunFrames(3);
            Die(w);
            ContinueAndSpawn(w);
            Assert.False(helper.IsLive());
            var again = Only<ObjectActiveTriggerHelper>("Reveal");
            Assert.False(again.IsWorked);
            Assert.False(again.target[0]!.ActiveSelf);
            w.Host.Frame();
        }
    }

    [Fact]
    public void A_risen_show_up_object_sinks_back_at_once_on_a_continue_and_rises_again_near_the_player()
    {
        ShowUpHelper show = null!;
        var w = HealthWorld.Open(extra: () =>
        {
            var o = new SceneObject("Sign");
            o.Transform.Position = new Vector3(10, 1, 0);
            show = o.AddComponent<ShowUpHelper>();
            show.localPosA = new Vector2(0, -2);
        });
        // localPosA is an offset from the authored place: (10, 1) plus (0, -2) gives the hidden
        // position (10, -1).
        var hidden = new Vector3(10, -1, 0);
        var shown = new Vector3(10, 1, 0);
        Assert.Equal(hidden, show.Transform.Position);
        w.Host.RunSeconds(0.5f);
        Assert.False(show.IsActived); // 10 away
        w.Current.SetPosition(new Vector2(8, 0.05f));
        w.Host.RunSeconds(0.5f);
        Assert.True(show.IsActived);
        Assert.Equal(shown, show.Transform.Position);
        Die(w);
        // Continue is called directly and not through ContinueAndSpawn, because the next two
        // checks must hold before any further frame has run.
        w.Manager.Continue();
        Assert.False(show.IsActived);
        // The same helper is used after the continue: it resets itself in place and is not swapped
        // for a copy, so show stays valid.
        Assert.Equal(hidden, show.Transform.Position); // at once, before the new player comes
        w.Host.RunSeconds(0.5f);
        Assert.False(show.IsActived); // respawned at the start, far away
        w.Current.SetPosition(new Vector2(9, 0.05f));
        // A tenth of a second is too short for the whole rise, so the sign is caught between its
        // hidden height of -1 and its shown height of 1.
        w.Host.RunSeconds(0.1f);
        Assert.True(show.IsActived);
        Assert.True(show.Transform.Position.Y > hidden.Y && show.Transform.Position.Y < shown.Y);
    }

    [Fact]
    public void A_show_up_helper_not_in_use_removes_itself_and_stays_put()
    {
        ShowUpHelper show = null!;
        var w = HealthWorld.Open(extra: () =>
        {
            var o = new SceneObject("Sign");
            // One unit from the start is close enough for a helper in use to react, so an unmoved
            // sign shows that this one did nothing.
            o.Transform.Position = new Vector3(1, 1, 0);
            show = o.AddComponent<ShowUpHelper>();
            show.use = false;
        });
        Assert.False(show.IsLive());
        // Only the component was removed. The object lives on, and its position is read through
        // show.Object.
        Assert.Equal(new Vector3(1, 1, 0), show.Object.Transform.Position);
    }

    /// <summary>
    /// Counted from the continue, the hits come at 0.15, 1.85 and 2.15 seconds. The protection ends
    /// between the last two, so only the third one counts: 100 - 60 = 40.
    /// </summary>
    [Fact]
    public void A_respawned_player_blinks_and_ignores_damage_for_two_seconds()
    {
        var w = HealthWorld.Open(blink: true).PastInvulnerability();
        var first = w.Player;
        Die(w);
        ContinueAndSpawn(w);
        var player = w.Current;
        Assert.NotSame(first, player);
        Assert.False(first.IsLive());
        var blink = player.GetComponent<BlinkingEffect>()!;
        Assert.True(blink.IsBlinking);
        HealthWorld.Hit(player, 60);
        Assert.Equal(100, player.healthRemains);
        w.Host.RunSeconds(1.7f);
        Assert.True(blink.IsBlinking);
        HealthWorld.Hit(player, 60);
        Assert.Equal(100, player.healthRemains);
        w.Host.RunSeconds(0.3f);
        Assert.False(blink.IsBlinking);
        HealthWorld.Hit(player, 60);
        Assert.Equal(40, player.healthRemains);
        Assert.False(player.isDead);
    }

    /// <summary>
    /// A time of zero or less falls back to 0.6 seconds, while a positive time is used as given.
    /// Each row is checked 0.05 seconds before and after the end, so for 2 the blink is still on at
    /// 1.95 and over at 2.05.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.6f)]
    [InlineData(0f, 0.6f)]
    [InlineData(2f, 2f)]
    public void A_blink_lasts_its_time_and_ends_with_the_authored_colours(float asked, float lasts)
    {
        var w = HealthWorld.Open(blink: true);
        var blink = w.Player.GetComponent<BlinkingEffect>()!;
        // Makes sure there are renderers to look at; over an empty list the last loop would pass
        // without checking a colour.
        Assert.True(blink.rend.Count >= 17);
        var authored = new List<Color>();
        foreach (var r in blink.rend) authored.Add(r.Material.Color);
        blink.DoBlinking(asked);
        w.Host.RunSeconds(lasts - 0.05f);
        Assert.True(blink.IsBlinking);
        bool tinted = false;
        // One renderer away from its authored colour is enough, so the results are joined with or.
        for (int i = 0; i < blink.rend.Count; i++) tinted |= blink.rend[i].Material.Color != authored[i];
        Assert.True(tinted);
        w.Host.RunSeconds(0.1f);
        Assert.False(blink.IsBlinking);
        for (int i = 0; i < blink.rend.Count; i++) Assert.Equal(authored[i], blink.rend[i].Material.Color);
    }

    /// <summary>
    /// The second call comes at 0.8 seconds and moves the end from 1.0 to 1.8. The blink is
    /// therefore still on at 1.6, when the first would have been over, and off at 1.9.
    /// </summary>
    [Fact]
    public void A_second_blink_restarts_the_clock_and_blinking_one_player_leaves_its_spare_copy_alone()
    {
        var w = HealthWorld.Open(blink: true);
        var blink = w.Player.GetComponent<BlinkingEffect>()!;
        blink.DoBlinking(1f);
        w.Host.RunSeconds(0.8f);
        blink.DoBlinking(1f);
        w.Host.RunSeconds(0.8f);
        Assert.True(blink.IsBlinking);
        var spare = w.Manager.clonePlayer!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var mine = w.Player.Object.GetComponentsInChildren<MeshRenderer>();
        // Compares the material objects themselves: if the two shared one, tinting the player
        // would tint the spare as well.
        for (int i = 0; i < mine.Count; i++) Assert.NotSame(mine[i].Material, spare[i].Material);
        w.Host.RunSeconds(0.3f);
        Assert.False(blink.IsBlinking);
    }

    /// <summary>
    /// The colours noted at 0.5 seconds must be unchanged two seconds later, past the time the
    /// blink would have ended. This shows that deactivation stops the tinting and also that no
    /// later step restores the authored colours.
    /// </summary>
    [Fact]
    public void A_blink_cut_off_by_deactivation_leaves_the_colours_it_had()
    {
        var w = HealthWorld.Open(blink: true);
        var blink = w.Player.GetComponent<BlinkingEffect>()!;
        blink.endColor = new Color(0, 0, 1);
        blink.DoBlinking(2f);
        w.Host.RunSeconds(0.5f);
        var during = new List<Color>();
        foreach (var r in blink.rend) during.Add(r.Material.Color);
        w.Player.Object.SetActive(false);
        w.Host.RunSeconds(2f);
        for (int i = 0; i < blink.rend.Count; i++) Assert.Equal(during[i], blink.rend[i].Material.Color);
    }

    [Fact]
    public void Demo_die_in_the_pit_continue_at_the_checkpoint_blink_ignore_a_hit_then_the_crate_hurts()
    {
        Log.EchoToStderr = false;
        // The handlers are static, so any left by the world of an earlier test would be called by
        // this test's continue too.
        GameManager.ClearRebornHandlers();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Demo.Name));
        host.RunSeconds(2.2f);
        var gm = GameManager.Instance!;
        var player = gm.Player!;
        Assert.Equal(GameState.Playing, gm.gameState);

        var sign = SceneObject.Find("Rising Sign")!.GetComponent<ShowUpHelper>()!;
        player.SetPosition(new Vector2(41f, -0.45f));
        host.RunSeconds(1f);
        Assert.Equal(sign.ShownPosition, sign.Transform.Position);

        player.SetPosition(new Vector2(59f, -0.45f));
        host.RunSeconds(0.3f);
        // Reaching 59 has set the checkpoint, and the continue further down must bring the player
        // back to this place and not to the start.
        Assert.Equal(59f, gm.checkPoint.X, 1);
        Assert.Equal(-0.5f, gm.checkPoint.Y, 1);

        player.SetPosition(new Vector2(60.5f, -0.45f)); // past the marker; the crate falls ahead
        host.RunSeconds(1.5f);
        Assert.True(Only<ObjectActiveTriggerHelper>("Step Marker").IsWorked);
        Assert.True(Only<DemoHazards.DroppingCrate>("Hanging Crate").IsFalling);
        Assert.Equal(100, player.healthRemains); // it fell beside the player

        player.SetPosition(new Vector2(54.5f, -3.5f)); // into the pit
        host.RunSeconds(0.5f);
        Assert.Equal(GameState.GameOver, gm.gameState);

        gm.Continue();
        host.RunSeconds(0.2f);
        var reborn = gm.Player!;
        Assert.NotSame(player, reborn);
        Assert.Equal(GameState.Playing, gm.gameState);
        // A small distance is allowed, because the new player has already been moving for a few
        // frames by now.
        Assert.True(Vector3.Distance(new Vector3(59f, -0.5f, 0), reborn.Transform.Position) < 0.2f, $"at {reborn.Transform.Position}");
        // the helpers are back as authored
        Assert.Equal(sign.HiddenPosition, sign.Transform.Position);
        var marker = Only<ObjectActiveTriggerHelper>("Step Marker");
        Assert.False(marker.IsWorked);
        Assert.False(marker.target[0]!.ActiveSelf);
        var crate = Only<DemoHazards.DroppingCrate>("Hanging Crate");
        Assert.False(crate.IsFalling);
        Assert.Equal(DemoHazards.CrateHang, crate.Transform.Position);
        // blinking and untouchable
        Assert.True(reborn.GetComponent<BlinkingEffect>()!.IsBlinking);
        HealthWorld.Hit(reborn, 50);
        Assert.Equal(100, reborn.healthRemains);
        // Together with the 0.2 seconds after the continue this makes 2.2, just past the two
        // seconds of protection, so the crate can hurt the player next.
        host.RunSeconds(2f);
        Assert.False(reborn.GetComponent<BlinkingEffect>()!.IsBlinking);

        // stand under the crate: this time it hurts
        reborn.SetPosition(new Vector2(DemoHazards.CrateHang.X, -0.45f));
        // Waits for the damage itself, for up to 240 frames, and not for a fixed time. The crate
        // is looked up only for the failure message.
        bool hit = host.RunUntil(() => reborn.healthRemains < 100, 240);
        var cr = Only<DemoHazards.DroppingCrate>("Hanging Crate");
        Assert.True(hit, $"the crate never hit: crate {cr.Transform.Position} falling {cr.IsFalling} player {reborn.Transform.Position} grounded {reborn.isGrounded}");
        // The exact value shows that the crate hurt the player once and not in every frame of the
        // contact.
        Assert.Equal(100 - DemoHazards.CrateDamage, reborn.healthRemains);
        Assert.True(reborn.GetComponent<BlinkingEffect>()!.IsBlinking);
        // the course did not restart behind the continue
        host.RunSeconds(3f);
        Assert.True(reborn.IsLive());
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }
}
