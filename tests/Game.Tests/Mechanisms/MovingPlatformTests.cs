/*
 * Tests platforms that travel between two points, alone, under a switch, with a drawn line, or fed
 * by a group. Shuttle sets up a platform inside the MechanismWorld.Open callback, before the
 * opening frame turns its offsets into world points. Tests then advance step by step and compare
 * positions with speed × 0.02 s per step. Since that opening frame already moves the platform,
 * expected distances include one step more than the test asks for.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Mechanisms;

public class MovingPlatformTests
{
    /// <summary>
    /// The points are offsets from where the platform is placed: at x = 5, offsets −1 and 3 become
    /// 4 and 8. The platform may therefore start between its points, and it heads for the last one
    /// first.
    /// </summary>
    private static SimpleMovingPlatformer Shuttle(Vector3 at, Vector3 first, Vector3 last, float speed = 1f, float wait = 0f, bool pingpong = true)
    {
        var o = LevelKit.Block("Shuttle", at, new Vector3(2, 0.4f, 2), LevelKit.Boards, GameLayers.Platform);
        var p = o.AddComponent<SimpleMovingPlatformer>();
        p.firstPosition = first;
        p.lastPosition = last;
        p.speed = speed;
        p.wait = wait;
        p.pingpong = pingpong;
        return p;
    }

    [Fact]
    public void Its_points_become_world_points_on_the_first_frame_and_it_starts_where_it_stands()
    {
        SimpleMovingPlatformer p = null!;
        var w = MechanismWorld.Open(() => p = Shuttle(new Vector3(5, 2, 0), new Vector3(-1, 0, 0), new Vector3(3, 0, 0), speed: 2f));
        Assert.Equal(new Vector3(4, 2, 0), p.firstPosition);
        Assert.Equal(new Vector3(8, 2, 0), p.lastPosition);
        Assert.Equal(p.lastPosition, p.TargetPosition);
        w.Steps(10);
        // from where it stood, at speed × step: the opening frame took a step too
        Assert.Equal(5f + 11 * 2f * Time.FixedStep, p.Transform.Position.X, 4);
        // no overshoot: it stops on the point at most, and turns back to the first
        float furthest = 0f;
        // The 3 units to the last point take about 75 steps of 0.04; 91 steps in all bring the
        // platform there and past its turn.
        for (int i = 0; i < 80; i++) { w.Steps(1); furthest = MathF.Max(furthest, p.Transform.Position.X); }
        Assert.InRange(furthest, 8f - 0.05f, 8f);
        Assert.Equal(p.firstPosition, p.TargetPosition);
    }

    // Arrival is within 0.05 of the target. The first step that finds it there counts the wait down;
    // with wait 0 it picks the next target in that very step and the following step moves back,
    // with a wait it stands still that long first.
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 25)]
    public void A_wait_of_zero_turns_at_once_and_a_wait_pauses_that_long(float wait, int stillSteps)
    {
        SimpleMovingPlatformer p = null!;
        var w = MechanismWorld.Open(() => p = Shuttle(Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), speed: 1f, wait: wait));
        // One unit at 0.02 a step needs about 50 steps; the guard keeps a platform that never
        // arrives from hanging the test.
        int guard = 0;
        while (!p.IsArrived && guard++ < 200) w.Steps(1);
        Assert.True(p.IsArrived);
        float arrivedAt = p.Transform.Position.X;
        Assert.InRange(arrivedAt, 0.95f - 1e-4f, 1f);
        int still = 0;
        // Compares exactly, because any change of position ends the pause. The count includes the
        // step that moves away: for a wait of 0.5 s the loop runs 26 times, 25 of them at rest.
        while (p.Transform.Position.X == arrivedAt && still < 100) { w.Steps(1); still++; }
        // the first step that moves again is not counted
        Assert.Equal(stillSteps, still - 1);
        Assert.True(p.Transform.Position.X < arrivedAt, "it heads back to the first point");
        Assert.Equal(p.firstPosition, p.TargetPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_pingpong_it_jumps_back_to_the_first_point_with_pingpong_it_turns_where_it_stopped(bool pingpong)
    {
        SimpleMovingPlatformer p = null!;
        // Speed 1.3 gives 0.026 a step, which does not divide the 2 units evenly, so the platform
        // comes to rest a little short of its point.
        var w = MechanismWorld.Open(() => p = Shuttle(Vector3.Zero, Vector3.Zero, new Vector3(0, 2, 0), speed: 1.3f, pingpong: pingpong));
        float highest = 0f;
        bool jumped = false;
        for (int i = 0; i < 100; i++)
        {
            float before = p.Transform.Position.Y;
            w.Steps(1);
            float y = p.Transform.Position.Y;
            highest = MathF.Max(highest, y);
            // An ordinary step changes y by 0.026, so a drop of more than 1 can only be the jump.
            // Leaving the loop here keeps later movement out of the target check below.
            if (before - y > 1f) { jumped = true; Assert.Equal(0f, y, 5); break; } // put on the first point at once
        }
        Assert.Equal(!pingpong, jumped);
        // After 75 steps the platform is at 1.95, the very edge of the arrival range, so a small
        // allowance for rounding is needed.
        Assert.InRange(highest, 1.95f - 1e-4f, 2f);
        // After the jump the platform runs the same way again, so its target remains the last
        // point; with pingpong the target changes instead.
        if (pingpong) Assert.Equal(p.firstPosition, p.TargetPosition);
        else Assert.Equal(p.lastPosition, p.TargetPosition);
    }

    [Fact]
    public void A_switch_freezes_it_in_place_and_resumes_it_towards_the_same_target_with_its_sound_both_ways()
    {
        SimpleMovingPlatformer p = null!;
        AudioSource sound = null!;
        var w = MechanismWorld.Open(() =>
        {
            p = Shuttle(Vector3.Zero, Vector3.Zero, new Vector3(4, 0, 0));
            p.HasAudio = true;
            sound = p.Object.AddComponent<AudioSource>();
            sound.Clip = MechanismWorld.Blip();
            p.audioSource = sound;
        });
        w.Steps(20);
        IinteractiveObjectEvent sw = p;
        sw.SetState(false);
        Assert.True(sound.IsPlaying);
        // The clip lasts 30 s and would still be playing, so it is stopped here to make the next
        // IsPlaying check prove that switching on starts the sound again.
        sound.Stop();
        var held = p.Transform.Position;
        w.Steps(30);
        // 30 steps of travel would have added 0.6, so equality shows a true freeze.
        Assert.Equal(held, p.Transform.Position);
        sw.SetState(true);
        Assert.True(sound.IsPlaying);
        w.Steps(5);
        Assert.True(p.Transform.Position.X > held.X);
        Assert.Equal(p.lastPosition, p.TargetPosition);
    }

    [Fact]
    public void The_drawn_line_follows_its_points_pushed_along_z()
    {
        SimpleMovingPlatformer p = null!;
        var a = new SceneObject?[2];
        MechanismWorld w = MechanismWorld.Open(() =>
        {
            p = Shuttle(Vector3.Zero, Vector3.Zero, new Vector3(4, 0, 0));
            a[0] = new SceneObject("Anchor A");
            a[0]!.Transform.Position = new Vector3(-1, 3, 0);
            // As a child of the platform this anchor moves with it, while the other stays put; the
            // line is tested with one fixed and one moving end.
            a[1] = new SceneObject("Anchor B", p.Transform); // rides along
            p.objectLocalWaypoints = new List<Transform> { a[0]!.Transform, a[1]!.Transform };
            p.drawLine = true;
            p.offsetLineZ = 0.5f;
            SimpleMovingPlatformer.PrepareLine(p.Object, 2, 0.2f, LevelKit.Pole);
        });
        w.Steps(25);
        var line = p.GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector3(-1, 3, 0.5f), line.GetPosition(0));
        // Holds only if the line is refreshed after the platform's move; a line one step behind
        // would be 0.02 off in x.
        Assert.Equal(p.Transform.Position + new Vector3(0, 0, 0.5f), line.GetPosition(1));
    }

    [Fact]
    public void A_group_gives_its_points_after_the_platforms_made_theirs_so_they_stream_from_start_to_end()
    {
        AutoMovingPlatformersGroup g = null!;
        var plats = new List<SimpleMovingPlatformer>();
        var w = MechanismWorld.Open(() =>
        {
            var group = new SceneObject("Column");
            group.Transform.Position = new Vector3(10, 10, 0);
            // The group is given no list of platforms: it has to gather the three children itself,
            // which the count of 3 checks.
            g = group.AddComponent<AutoMovingPlatformersGroup>();
            g.speed = 5f;
            foreach (float y in new[] { 10f, 6f, 2f })
            {
                var o = LevelKit.Block("Step " + y, new Vector3(10, y, 0), new Vector3(2, 0.3f, 2), LevelKit.Boards, GameLayers.Platform);
                o.Transform.SetParent(group.Transform);
                var p = o.AddComponent<SimpleMovingPlatformer>();
                p.lastPosition = new Vector3(0, 3, 0); // overridden by the group
                plats.Add(p);
            }
        });
        w.Steps(2);
        Assert.Equal(3, g.simpleMovingList.Count);
        foreach (var p in plats)
        {
            // With the group at y = 10, its start and end lie 1 above and 10 below it. Every
            // platform gets the same pair, whatever its own height.
            Assert.Equal(new Vector3(10, 11, 0), p.firstPosition);
            Assert.Equal(new Vector3(10, 0, 0), p.lastPosition);
            Assert.Equal(5f, p.speed);
        }
        // the lowest reaches the end first, and comes back in at the start
        float lowest = plats[2].Transform.Position.Y;
        // At 5 per second a step is 0.1. The lowest platform, starting from 2, needs about 20
        // steps to reach 0, re-enters at 11 and has sunk less than 1 again when these steps end.
        w.Steps(25);
        Assert.True(plats[2].Transform.Position.Y > 10f && plats[2].Transform.Position.Y <= 11f, $"re-entered at the top, at {plats[2].Transform.Position.Y}");
        Assert.True(lowest < 2.1f);
        Assert.True(plats[0].Transform.Position.Y < 10f, "the top one sinks");
    }
}
