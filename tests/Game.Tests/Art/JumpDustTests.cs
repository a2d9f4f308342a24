/*
 * Lets a player settle, jumps once and follows the particle count of its JumpDust through flight
 * and landing. The count must be zero before the jump and again once the last puff has died away.
 */
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Art;

/// <summary>A jump kicks up dust at the take-off and again at the landing; standing still raises none.</summary>
public class JumpDustTests
{
    [Fact]
    public void ATakeOffAndALandingEachThrowAPuff_StandingThrowsNone()
    {
        var w = Mechanisms.MechanismWorld.Open(() => { }, withPlayer: true);
        w.Host.RunSeconds(1f);
        var dust = w.Player.GetComponent<JumpDust>()!.dust!;
        Assert.Equal(0, dust.ParticleCount);

        w.Player.Jump(-1f);
        bool puffedUp = false, left = false, landed = false;
        int countAtLanding = 0;
        for (int i = 0; i < 180 && !landed; i++)
        {
            w.Host.Frame();
            // The player still counts as grounded before take-off, so a landing is only accepted
            // after a frame in the air.
            if (!w.Player.isGrounded) { left = true; puffedUp |= dust.ParticleCount > 0; }
            else if (left) { landed = true; countAtLanding = dust.ParticleCount; }
        }
        Assert.True(left && landed, "the jump left the ground and came back");
        Assert.True(puffedUp, "dust at the take-off");
        // Leftover take-off dust alone should not do: the count must reach the component's own
        // landing amount.
        Assert.True(countAtLanding >= w.Player.GetComponent<JumpDust>()!.landing, "a fresh puff at the landing");
        w.Host.RunSeconds(1.5f);
        Assert.Equal(0, dust.ParticleCount);
    }
}
