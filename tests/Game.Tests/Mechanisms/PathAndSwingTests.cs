/*
 * Tests carts that follow waypoints and objects that swing or spin. Follower builds a Recording, a
 * path follower that notes where and when it arrived, so visiting order and leg times can be
 * checked after a long run. Swing builds a mallet whose CurrentAngle is sampled after each step or
 * checked around hits. Objects are configured in the MechanismWorld.Open callback, and one step is
 * 0.02 s, which ties the step counts to the speeds, delays and pauses.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Mechanisms;

public class PathAndSwingTests
{
    /// <summary>Writes down the point reached at every arrival.</summary>
    private sealed class Recording : SimplePathedMoving
    {
        /// <summary>
        /// Reached and ReachedAt grow together, so the same index gives the place and the time of
        /// one arrival.
        /// </summary>
        public readonly List<Vector3> Reached = new();
        public readonly List<float> ReachedAt = new();
        /// <summary>
        /// Carries the news from the hook to the end of the same step, where it is cleared so that
        /// an arrival is recorded once.
        /// </summary>
        private bool arrived;

        // The hook comes before the step's move lands; where it landed is looked at after the step.
        public override void ReachPointEvent(int currentPoint) => arrived = true;

        public override void OnPhysicsStep()
        {
            // Has to run first: it raises the flag through the hook and completes the move whose
            // end position is recorded below.
            base.OnPhysicsStep();
            if (!arrived) return;
            arrived = false;
            Reached.Add(Transform.Position);
            ReachedAt.Add(Time.Clock);
        }
    }

    /// <summary>
    /// Relative to the cart's starting place. Two legs are 2 long, and the diagonal back from the
    /// last point to the first is 2.83.
    /// </summary>
    private static readonly Vector3[] Points = { Vector3.Zero, new(2, 0, 0), new(2, 2, 0) };

    /// <summary>
    /// Sets values before the opening frame; tests needing others, such as manual control or
    /// easing, overwrite them in the same callback.
    /// </summary>
    private static Recording Follower(Vector3 at, bool cyclic, bool loop, float speed = 4f, float wait = 0.5f)
    {
        var o = new SceneObject("Cart");
        o.Transform.Position = at;
        var p = o.AddComponent<Recording>();
        p.localWaypoints = Points;
        p.cyclic = cyclic;
        p.loop = loop;
        p.speed = speed;
        p.waitTime = wait;
        return p;
    }

    /// <summary>
    /// Turns an arrival position into the index of its waypoint. The closest point alone would hide
    /// a bad landing, so a distance of 1e-3 or more fails the test.
    /// </summary>
    private static int Nearest(Vector3 at, Vector3 origin)
    {
        int best = 0;
        for (int i = 1; i < Points.Length; i++)
            if (Vector3.Distance(at, origin + Points[i]) < Vector3.Distance(at, origin + Points[best])) best = i;
        Assert.True(Vector3.Distance(at, origin + Points[best]) < 1e-3f, $"arrived off a point, at {at}");
        return best;
    }

    /// <summary>
    /// The start is not an arrival, so the orders begin with 1. Loop turns back at the far end,
    /// cyclic closes the path from 2 to 0 and wins when both are set, and with neither the run ends
    /// at 2.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { 1, 2, 1, 0, 1, 2, 1 })]
    [InlineData(true, false, new[] { 1, 2, 0, 1, 2, 0, 1 })]
    [InlineData(true, true, new[] { 1, 2, 0, 1, 2, 0, 1 })]
    [InlineData(false, false, new[] { 1, 2 })]
    public void It_visits_its_points_in_order_pausing_at_each(bool cyclic, bool loop, int[] order)
    {
        var origin = new Vector3(3, 1, 0);
        Recording p = null!;
        var w = MechanismWorld.Open(() => p = Follower(origin, cyclic, loop));
        // 12 s leave room for the seven arrivals compared, at no more than about 1.2 s apiece.
        w.Steps(50 * 12);
        var got = new List<int>();
        foreach (var at in p.Reached) got.Add(Nearest(at, origin));
        // Longer runs are cut to the expected length; a run with too few arrivals stays shorter
        // and fails the comparison.
        Assert.Equal(order, got.GetRange(0, Math.Min(got.Count, order.Length)));
        // a leg of 2 units at 4 per second takes 0.5 s (a straight 2.83 for the closing diagonal), plus the pause
        for (int i = 1; i < Math.Min(4, p.ReachedAt.Count); i++)
            Assert.InRange(p.ReachedAt[i] - p.ReachedAt[i - 1], 0.5f + 0.5f - 0.03f, 0.5f + 0.71f + 0.03f);
        if (!cyclic && !loop)
        {
            Assert.Equal(2, p.Reached.Count);
            Assert.False(p.IsLive(), "removed at the far end");
            Assert.Equal(origin + Points[2], p.Transform.Position);
        }
    }

    [Fact]
    public void Held_by_manual_control_it_waits_for_play_then_its_delay()
    {
        Recording p = null!;
        var w = MechanismWorld.Open(() =>
        {
            p = Follower(Vector3.Zero, false, true);
            p.manualControl = true;
            p.delayOnStart = 0.5f;
        });
        // 2 s are four times the start delay, so the cart is held by manual control and not by the
        // delay.
        w.Steps(100);
        Assert.False(p.IsPlaying);
        Assert.Equal(Vector3.Zero, p.Transform.Position);
        p.Play();
        w.Steps(10);
        Assert.False(p.IsPlaying, "the hold is looked at every 0.1 s, then the delay runs");
        // A check interval of up to 0.1 s plus the 0.5 s delay makes 30 steps at most; 35 have now
        // passed since Play.
        w.Steps(25);
        Assert.True(p.IsPlaying);
        w.Steps(5);
        Assert.True(p.Transform.Position.X > 0f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_fewer_than_two_points_or_switched_off_it_never_moves(int points)
    {
        Recording p = null!;
        var w = MechanismWorld.Open(() =>
        {
            p = Follower(new Vector3(1, 1, 0), true, true);
            // The parameter selects the case: 1 gives a single waypoint with the cart in use, 0
            // gives the full path with the cart switched off.
            p.localWaypoints = points == 1 ? new[] { new Vector3(5, 0, 0) } : Points;
            p.use = points == 1;
        });
        w.Steps(100);
        Assert.Equal(new Vector3(1, 1, 0), p.Transform.Position);
        // A cart with one point stays in the world without moving, whereas one switched off is
        // removed.
        Assert.Equal(points == 1, p.IsLive());
    }

    // The arrival sound counts only the distance in the x–y plane: a cart far behind the path (z) is
    // still near a player standing in front of it.
    [Theory]
    [InlineData(3f, 0f, 30f, true)]
    [InlineData(0f, 5f, -40f, true)]
    [InlineData(9f, 0f, 0f, false)]
    [InlineData(6f, 6f, 0f, false)]
    public void The_arrival_sound_plays_only_for_a_player_near_in_the_x_y_plane(float dx, float dy, float z, bool heard)
    {
        Recording p = null!;
        var w = MechanismWorld.Open(() =>
        {
            p = Follower(new Vector3(dx, dy, z), false, true, speed: 20f);
            // Points 0.01 apart at speed 20 bring arrivals within the first steps, while the cart
            // stays practically where it was placed. The player stands at the origin, so (6, 6) is
            // about 8.5 away.
            p.localWaypoints = new[] { Vector3.Zero, new Vector3(0.01f, 0, 0) };
            p.soundWhenMoveNextTarget = MechanismWorld.Blip("arrive");
        }, withPlayer: true);
        w.Steps(3);
        // Without an arrival the silent cases would pass for the wrong reason.
        Assert.NotEmpty(p.Reached);
        Assert.Equal(heard, w.EffectsPlayed > 0);
    }

    /// <summary>
    /// The expected values fit xᵃ / (xᵃ + (1 − x)ᵃ) with a = ease + 1. For ease 2 and x = 0.25 that
    /// is 0.015625 / (0.015625 + 0.421875) = 0.0357; for ease 0 it is x itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0.25f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(2f, 0.25f, 0.0357f)]
    [InlineData(2f, 0.5f, 0.5f)]
    [InlineData(2f, 0.9f, 0.9986f)]
    public void Easing_keeps_a_leg_straight_at_zero_and_softens_its_ends_at_two(float ease, float x, float expected)
    {
        Assert.Equal(expected, SimplePathedMoving.EaseCurve(x, ease), 3);
    }

    [Fact]
    public void An_eased_leg_starts_and_stops_gently_and_is_fastest_in_the_middle()
    {
        var speeds = new Dictionary<float, List<float>>();
        foreach (float ease in new[] { 0f, 2f })
        {
            Recording p = null!;
            var w = MechanismWorld.Open(() => { p = Follower(Vector3.Zero, false, false, speed: 2f); p.easeAmount = ease; });
            var list = new List<float>();
            float last = p.Transform.Position.X;
            // The first leg, 2 units at 2 per second, fills 50 steps. Taking 49 keeps the
            // following corner and pause out of the list.
            for (int i = 0; i < 49; i++) { w.Steps(1); list.Add(p.Transform.Position.X - last); last = p.Transform.Position.X; }
            speeds[ease] = list;
        }
        // constant speed: every step 2 × 0.02
        foreach (var d in speeds[0f]) Assert.Equal(0.04f, d, 4);
        var eased = speeds[2f];
        Assert.True(eased[0] < 0.005f && eased[^1] < 0.005f, "gentle at both ends");
        // With ease 2 the curve is three times as steep at its middle as a straight one, about
        // 0.12 a step, so the bound of 0.06 leaves plenty of room.
        Assert.True(eased[24] > 0.04f * 1.5f, "fastest at the middle");
    }

    private static SmartRotationObject Swing(SmartRotationObject.StartRotate start, float angle = 45f, float speed = 90f)
    {
        var o = new SceneObject("Mallet");
        o.Transform.Position = new Vector3(5, 4, 0);
        var s = o.AddComponent<SmartRotationObject>();
        s.startAction = start;
        s.startDirection = SmartRotationObject.StartDirection.Right;
        s.angle = angle;
        s.speed = speed;
        s.soundHit = MechanismWorld.Blip("clang");
        return s;
    }

    [Fact]
    public void A_half_swing_lasts_two_angles_at_its_speed_and_the_first_half_as_long()
    {
        SmartRotationObject s = null!;
        var w = MechanismWorld.Open(() => s = Swing(SmartRotationObject.StartRotate.AutoRotate));
        // 45° at 90°/s: from the rest position out to +45 in 0.5 s, then across to −45 in 1 s
        var angles = new List<float>();
        for (int i = 0; i < 50 * 3; i++) { w.Steps(1); angles.Add(s.CurrentAngle); }
        // The search covers the first second only, because the swing returns to +45 after about
        // 2.5 s and that later peak could be the larger by rounding.
        int firstPeak = angles.IndexOf(angles.GetRange(0, 50).Max());
        Assert.Equal(45f, angles[firstPeak], 2);
        // The index starts at 0, so one is added to get the number of steps, ideally 25.
        Assert.InRange(firstPeak + 1, 24, 26);       // 0.5 s of 0.02 s steps
        int trough = angles.IndexOf(angles.Min());
        Assert.Equal(-45f, angles[trough], 2);
        Assert.InRange(trough - firstPeak, 49, 51);  // 1 s
        // The Euler angle may come back as 315 for −45, so values above 180 are shifted down by
        // 360 before comparing.
        Assert.Equal(s.CurrentAngle, MathX.ToEuler(s.Transform.LocalRotation).Z is var z && z > 180f ? z - 360f : z, 2);
        Assert.All(angles, a => Assert.InRange(a, -45.001f, 45.001f));
    }

    [Fact]
    public void Hit_to_rotate_stays_still_until_the_first_hit_swings_away_from_it_and_later_hits_only_ring()
    {
        SmartRotationObject s = null!;
        var hitter = new SceneObject?[1];
        var w = MechanismWorld.Open(() =>
        {
            s = Swing(SmartRotationObject.StartRotate.HitToRotate);
            hitter[0] = new SceneObject("Hitter");
            hitter[0]!.Transform.Position = new Vector3(2, 4, 0); // to the left
        });
        // 2 s without a hit would be plenty for an automatic swing to show.
        w.Steps(100);
        Assert.False(s.IsWorking);
        Assert.Equal(Quaternion.Identity, s.Transform.LocalRotation);
        ICanTakeDamage target = s;
        target.TakeDamage(10, 1f, hitter[0], Vector3.Zero, Vector3.Zero);
        // The sound plays within the call, before any further step.
        Assert.Equal(1, w.EffectsPlayed);
        Assert.True(s.IsWorking);
        w.Steps(10);
        Assert.True(s.CurrentAngle > 5f, "hit from the left, it swings to the right");
        float before = s.CurrentAngle;
        target.TakeDamage(10, 1f, new SceneObject("Other Side") { }, Vector3.Zero, Vector3.Zero);
        Assert.Equal(2, w.EffectsPlayed);
        w.Steps(1);
        Assert.True(s.CurrentAngle > before, "a later hit changes nothing of the swing");
    }

    [Fact]
    public void A_spinner_turns_about_its_own_axis_and_a_rotate_around_about_the_world_up()
    {
        RotatorHelper spin = null!;
        RotateAround around = null!;
        var w = MechanismWorld.Open(() =>
        {
            var a = new SceneObject("Wheel");
            a.Transform.Rotation = MathX.Euler(90, 0, 0); // its own z points down the world's y
            spin = a.AddComponent<RotatorHelper>();
            var b = new SceneObject("Cups");
            b.Transform.Position = new Vector3(3, 0, 0);
            around = b.AddComponent<RotateAround>();
            around.speed = 30f;
        });
        var start = spin.Transform.Rotation;
        w.Steps(25); // 0.5 s
        // Expresses the turn in the wheel's own starting frame. A spin about its own z leaves the
        // z direction unchanged there, which the check on UnitZ relies on.
        var turned = Quaternion.Inverse(start) * spin.Transform.Rotation;
        Assert.InRange(MathX.Angle(start, spin.Transform.Rotation), 49.9f, 52.1f); // 100°/s; the opening frame may have turned too
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitZ, turned).Z) > 0.999f, "about its own z");
        Assert.Equal(new Vector3(3, 0, 0), around.Transform.Position);
        // 30° per second is 0.6° a step: 15° after 25 steps, or 15.6° if the opening frame counted
        // too.
        Assert.InRange(MathX.Angle(Quaternion.Identity, around.Transform.Rotation), 14.9f, 15.7f);
        // The object's up direction stays vertical, so the turn was about the world's y, and the
        // unchanged position shows it turned in place.
        Assert.True(MathF.Abs(around.Transform.Up.Y) > 0.999f);
    }
}
