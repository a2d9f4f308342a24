using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>
/// Plays the Demo course from where the player is, as a person would: right held, crouching under
/// the low ceiling and the target board, jumping where the course asks, letting go of a pushed
/// crate at its ledge, and striking down the practice dummies that stand in the way.
/// </summary>
internal sealed class DemoPilot
{
    private int jumpFrames;
    private int strikeWait;
    private readonly List<Transform> dummies = new();
    public int Strikes { get; private set; }

    /// <summary>Remembers the station's dummies; call once the course is open.</summary>
    public DemoPilot()
    {
        foreach (var d in SceneObject.FindAllOfType<DemoWeapons.DamageDummy>())
            if (d.Transform.Position.Z == 0f) dummies.Add(d.Transform);
    }

    public static float Station => SceneObject.Find("Weapons Run")!.Transform.Position.X - DemoWeapons.Length * 0.5f;

    /// <summary>Sets this frame's keys.</summary>
    public void Keys(PlayerController p)
    {
        var pos = p.Transform.Position;
        float board = Station + DemoWeapons.BoardAt;
        bool crouch = (pos.X > 6.5f && pos.X < 12.5f) || (pos.X > board - 1.4f && pos.X < board + 0.9f);
        bool jump = (pos.X > 44.5f && pos.X < 45.8f && p.isGrounded)      // onto the lip
                 || (pos.X > 50.6f && pos.X < 52f && p.isGrounded)        // over the pit
                 || (pos.X > 62.5f && pos.X < 65f)                        // the wall: jump, then jump again in the air
                 || (pos.X > 73.1f && pos.X < 75.5f && p.isGrounded && !p.isPushingAnObject); // over the pushed crate
        // a press is held for 20 frames (a full jump), then released for two
        if (jumpFrames > 0) { jumpFrames++; if (jumpFrames > 22) jumpFrames = 0; }
        else if (jump) jumpFrames = 1;
        // a pushing player cannot jump: against the crate at the ledge, let go first
        bool letGo = p.isPushingAnObject && pos.X > 73.1f && pos.X < 75.5f;
        // a dummy in reach: a tap of the sword every 20 frames
        bool strike = false;
        foreach (var d in dummies)
            if (d.IsLive() && d.Position.X - pos.X is > 0f and < 1.4f) strike = true;
        if (strikeWait > 0) strikeWait--;
        bool tap = strike && strikeWait == 0;
        if (tap) { strikeWait = 20; Strikes++; }
        InputState.SetKey(Key.D, !letGo);
        InputState.SetKey(Key.S, crouch);
        InputState.SetKey(Key.Space, jumpFrames is > 0 and <= 20);
        InputState.SetKey(Key.J, tap);
    }
}
