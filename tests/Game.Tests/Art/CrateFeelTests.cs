/*
 * Checks pushable crates in two ways. One test walks a player into a single crate in a bare world
 * and measures tilt, distance and gap on each frame; the other starts real levels and looks at the
 * constraints on their crates. The key state is static, so the pushing test releases the key even
 * when a step throws.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Art;

/// <summary>A carnival level's crate, pushed by a walking player: it slides along in front of the player, never kicked ahead, and never tips over.</summary>
public class CrateFeelTests
{
    [Theory]
    [InlineData(1.2f)]
    [InlineData(1f)]
    public void APushedCrateSlidesAtThePlayersPaceAndStaysUpright(float size)
    {
        PhysicsBody? crate = null;
        var w = Mechanisms.MechanismWorld.Open(() =>
        {
            // A centre at half the size plus 0.02 puts the underside just above y = 0; the half
            // second before measuring lets the crate settle.
            crate = LevelKit.PushBox("Crate", new Vector3(3f, size / 2 + 0.02f, 0), size).GetComponent<PhysicsBody>();
            CarnivalLevelKit.KeepUpright(crate!);
        }, withPlayer: true);
        w.Host.RunSeconds(0.5f);
        float x0 = crate!.Transform.Position.X, p0 = w.Player.Transform.Position.X;
        float gap = 0f;
        bool touched = false;
        float maxTilt = 0f;
        int frames = 0;
        try
        {
            for (; frames < 240; frames++)
            {
                InputState.BeginFrame();
                InputState.SetKey(Key.D, true);
                w.Player.MoveRight();
                w.Host.Frame();
                var up = Vector3.Transform(Vector3.UnitY, crate.Transform.Rotation);
                // The y of the turned up vector is the cosine of the tilt. Rounding can push it
                // just past 1, where Acos would give NaN, hence the clamp.
                maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathX.Rad2Deg);
                // Free space between the crate's left face and the player's front, from centre
                // positions less half the size and the capsule radius.
                float g = crate.Transform.Position.X - size / 2 - (w.Player.Transform.Position.X + PlayerTemplate.Radius);
                if (g < 0.2f) touched = true;
                // Counted only after first contact; otherwise the starting distance would pass for
                // the crate running ahead.
                if (touched) gap = MathF.Max(gap, g);
            }
        }
        finally { InputState.BeginFrame(); InputState.SetKey(Key.D, false); }
        float moved = crate.Transform.Position.X - x0, walked = w.Player.Transform.Position.X - p0;
        Assert.True(touched, "the player reached the crate");
        Assert.True(maxTilt < 1f, $"the crate tipped {maxTilt:0.0}°");
        // The walk up to the crate is part of walked, so the crate cannot match it in full.
        Assert.True(moved > walked * 0.6f, $"the crate moved {moved:0.0} while the player walked {walked:0.0}");
        Assert.True(gap < 0.6f, $"the crate ran {gap:0.00} ahead of the player");
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level03")]
    public void EveryCrateOfALevelIsKeptUpright(string level)
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(Carnival.Scenes.SceneList.Create());
        Assert.True(host.Start(level));
        host.Frame();
        var crates = SceneObject.FindAllWithTag("CanBePush");
        // Without this, a level with no tagged crates would pass by checking nothing.
        Assert.NotEmpty(crates);
        foreach (var c in crates)
            Assert.True((c.GetComponent<PhysicsBody>()!.Constraints & BodyConstraints.FreezeRotationZ) != 0, c.Name + " may tip over");
    }
}
