using Engine;

namespace Carnival.Content;

/// <summary>
/// The simple 2.5D character's machine: a walk blended by the input's length (full input walks at
/// the controller's 4 units per second: the walk cycle, made for 2, plays twice as fast), a jump and
/// a fall by the vertical speed, a landing.
/// </summary>
public static class SimplePlayerAnimation
{
    private static AnimatorController? controller;
    public static AnimatorController Controller => controller ??= Build();

    private static AnimatorController Build()
    {
        var k = new HumanoidClips(Rigs.HipHeight(HumanoidLook.Player));
        var c = new AnimatorController("Player 2.5D").Int("inputX").Int("inputY").Float("speed").Float("height speed").Bool("isGrounded", true);
        var b = c.Layer("Base");
        var walk = b.State("Locomotion", new BlendMotion("speed").Add(0f, k.Idle()).Add(1f, k.Walk()), 2f);
        var jump = b.State("Jump", k.Jump());
        var fall = b.State("Fall", k.Fall());
        var land = b.State("Land", k.Land());
        walk.To("Jump", 0.08f).IfNot("isGrounded").Greater("height speed", 0.1f);
        walk.To("Fall", 0.2f).IfNot("isGrounded").Less("height speed", -1f);
        jump.To("Fall", 0.2f).Less("height speed", 0f);
        jump.To("Land", 0.05f).If("isGrounded");
        fall.To("Land", 0.05f).If("isGrounded");
        land.To("Locomotion", 0.15f).ExitAt(0.6f);
        land.To("Locomotion", 0.1f).Greater("speed", 0.1f);
        return c;
    }
}
