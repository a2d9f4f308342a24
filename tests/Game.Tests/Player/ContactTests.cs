/*
 * Puts call-counting components on a trigger volume, a solid plate and a plank, then moves the
 * player onto them to see which contacts are reported. The theory varies the kind of collider and
 * the player's state; the other test counts stand-on calls frame by frame. Both build a
 * PlayerWorld, place the player with SetPosition, run frames and read the counters.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>What the player tells the objects it touches and stands on.</summary>
public class ContactTests
{
    private sealed class Touched : TriggerEvent
    {
        public int Calls;
        public override void OnContactPlayer() => Calls++;
    }

    private sealed class StoodOn : Component, IPlayerStandOn
    {
        public int Calls;
        public void OnPlayerStandOn() => Calls++;
    }

    // A trigger volume hears the player entering it only while the player plays and lives; a solid
    // collider hears the player's capsule touching it while the player lives, playing or not.
    [Theory]
    [InlineData("trigger", "alive", true)]
    [InlineData("trigger", "dead", false)]
    [InlineData("trigger", "not playing", false)]
    [InlineData("solid", "alive", true)]
    [InlineData("solid", "dead", false)]
    [InlineData("solid", "not playing", true)]
    public void ATriggerEventHearsThePlayer_ByTriggerEntryOrByTouch(string kind, string state, bool heard)
    {
        Touched trigger = null!, plate = null!;
        // Both targets exist in each case, 16 units apart, so the one not visited must stay at 0
        // calls.
        var w = PlayerWorld.Create(_ =>
        {
            trigger = LevelKit.Trigger("Pad", new Vector3(8, 1, 0), new Vector3(2, 2, LevelKit.Depth), "Untagged").AddComponent<Touched>();
            plate = LevelKit.Block("Plate", new Vector3(-8, 0.25f, 0), new Vector3(2, 0.5f, 2), LevelKit.Boards).AddComponent<Touched>();
        });
        var p = w.Current;
        // The state is set before the move, so the contact itself happens in that state.
        if (state == "dead") p.isDead = true;
        if (state == "not playing") p.isPlaying = false;

        // The pad spans heights 0 to 2, so 0.02 is already inside it; the plate's top is at 0.5,
        // so 0.6 lets the player drop 0.1 onto it.
        p.SetPosition(kind == "trigger" ? new Vector2(8, 0.02f) : new Vector2(-8, 0.6f));
        w.Run(30);

        var target = kind == "trigger" ? trigger : plate;
        Assert.Equal(heard, target.Calls > 0);
        if (kind == "trigger" && heard) Assert.Equal(1, target.Calls); // once per entry
        Assert.Equal(0, (kind == "trigger" ? plate : trigger).Calls);
    }

    [Fact]
    public void TheGroundHearsThePlayerInEveryGroundedFrame_AndNotInTheAir()
    {
        StoodOn plank = null!;
        var w = PlayerWorld.Create(_ =>
            plank = LevelKit.Block("Plank", new Vector3(-8, 0.25f, 0), new Vector3(3, 0.5f, 2), LevelKit.Boards).AddComponent<StoodOn>());
        var p = w.Current;
        p.SetPosition(new Vector2(-8, 0.6f));
        w.Run(30);
        Assert.True(p.isGrounded);
        // The first 30 frames include the fall, so the count restarts once the player stands; 40
        // grounded frames must then give exactly 40 calls.
        plank.Calls = 0;
        w.Run(40);
        Assert.Equal(40, plank.Calls);

        p.Jump(-1f);
        w.Run(10);
        Assert.False(p.isGrounded);
        // Still 40 after ten frames, so the jump's first frame must not report ground contact
        // either.
        Assert.Equal(40, plank.Calls);
    }
}
