/*
 * Drives the Demo scene headless through a scripted keyboard run and prints what happens, for
 * reading rather than for pass or fail: it contains no assertion. The probe hangs a HitSpy on the
 * player, then each frame picks keys from the player's x position, steps the host and, past x =
 * 70, prints a state line. The spy reports capsule contacts through the same output during a
 * narrow range of frames.
 */
using Carnival.Scenes;
using Engine;
using Tavrosk;
using Xunit.Abstractions;

namespace Game.Tests.Player;

/// <summary>
/// Must sit on the player's own object to receive its capsule hits, and prints nothing until output
/// is assigned.
/// </summary>
public class HitSpy : Component
{
    public ITestOutputHelper? output;
    public override void OnCapsuleHit(CapsuleHit h)
    {
        // Contacts can come in nearly every frame, so only nine frames are printed; move both
        // bounds to study another moment.
        if (Time.FrameCount >= 712 && Time.FrameCount <= 720)
            output?.WriteLine($"   hit f{Time.FrameCount} {h.Collider?.Name} n={h.Normal} dir={h.MoveDirection} pt={h.Point}");
    }
}

public class DemoProbe
{
    private readonly ITestOutputHelper output;
    public DemoProbe(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Probe()
    {
        Log.EchoToStderr = false;
        var host = new GameHost(SceneList.Create());
        host.Start("Demo");
        var spy = GameManager.Instance!.Player!.Object.AddComponent<HitSpy>();
        spy.output = output;
        bool jumpHeld = false;
        int jumpFrames = 0;
        // At most 3600 frames, one minute at 60 a second; reaching Finish or GameOver breaks out
        // earlier.
        for (int f = 0; f < 60 * 60; f++)
        {
            InputState.BeginFrame();
            // Read again each frame, because a respawn puts a new player object in the manager.
            var p = GameManager.Instance!.Player!;
            var pos = p.Transform.Position;
            bool crouch = pos.X > 6.5f && pos.X < 12.5f;
            bool jump = false;
            if (pos.X > 44.5f && pos.X < 45.8f && p.isGrounded) jump = true;          // onto the lip
            if (pos.X > 50.6f && pos.X < 52f && p.isGrounded) jump = true;          // the pit
            if (pos.X > 62.5f && pos.X < 65f) jump = true;                           // the wall: jump and air-jump
            if (pos.X > 73.1f && pos.X < 75.5f && p.isGrounded && !p.isPushingAnObject) jump = true;         // onto the ledge over the pushed crate
            // a press is held for 20 frames (a full jump), then released for at least 2
            if (jumpFrames > 0) { jumpFrames++; jumpHeld = jumpFrames <= 20; if (jumpFrames > 22) jumpFrames = 0; }
            else if (jump) { jumpFrames = 1; jumpHeld = true; }
            // against the crate on the ledge: let go of the push (a pushing player cannot jump), then jump
            bool letGo = p.isPushingAnObject && pos.X > 73.1f && pos.X < 75.5f;
            InputState.SetKey(Key.D, !letGo);
            InputState.SetKey(Key.S, crouch);
            InputState.SetKey(Key.Space, jumpHeld);
            host.Frame();
            // One line every 20 frames, three a second, keeps the trace readable.
            if (f % 20 == 0 && pos.X > 70)
                output.WriteLine($"f{f} held={jumpHeld} jf={jumpFrames} pos=({pos.X:0.00},{pos.Y:0.00}) vel=({p.velocity.X:0.0},{p.velocity.Y:0.0}) g={p.isGrounded} c={p.isCrouching} slope={p.IsStandOnSlope} st={GameManager.Instance.gameState} air={p.numberAirJumpCounter}");
            if (GameManager.Instance.gameState is GameState.Finish or GameState.GameOver) { output.WriteLine($"end {GameManager.Instance.gameState} at f{f} x={pos.X}"); break; }
        }
        // Warnings and errors the game logged come last, after the trace.
        foreach (var e in Log.Entries) if (e.Level != LogLevel.Info) output.WriteLine(e.Level + ": " + e.Text);
    }
}
