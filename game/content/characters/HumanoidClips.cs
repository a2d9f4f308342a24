/*
 * Builds the moves of a humanoid figure as keyframed clips in code: locomotion, climbing,
 * swimming, being hurt and handling weapons. A clip method opens a ClipBuilder, sets a time with
 * At, writes joint turns and hip positions for that time, may add named events and root motion,
 * and ends with Build. Small pose properties hold joint sets that clips start from, joined with +
 * and then refined by single joint keys. Hip, Cycle, Strike and ArmedIdle carry the parts that
 * clips share. The only state is the hip height, fixed at construction, so clips can be asked for
 * in any order and each call builds a new one.
 */
using Engine;
using static Carnival.Content.Bones;

namespace Carnival.Content;

/// <summary>
/// The humanoid clips, written for a rig of a given hip height (the bounce of the hips is a
/// position). Joint angles in degrees, the figure facing +z: a leg or arm swings forward with
/// negative x, a knee bends with positive x, an elbow with negative x, the torso leans forward with
/// positive x; an arm is raised sideways with negative z on the left and positive z on the right.
/// </summary>
public sealed class HumanoidClips
{
    /// <summary>
    /// Resting height of the hips. Hip position keys are absolute, so they are measured from this
    /// value; a height that does not match the rig lifts the figure or sinks it in the clips that
    /// key the hips.
    /// </summary>
    private readonly float hipY;

    public HumanoidClips(float hipHeight) => hipY = hipHeight;

    /// <summary>
    /// Starts an empty pose. The pose properties call this on each read, so J calls chained onto
    /// one of them work on a fresh object and cannot alter the pose another clip gets.
    /// </summary>
    private static Pose P() => new();

    /// <summary>Relaxed standing.</summary>
    public static Pose Stand => P()
        .J(Hips, 0).J(Spine, 0).J(Chest, 0).J(Neck, 0).J(Head, 0)
        .J(LeftUpperArm, 0, 0, -6).J(RightUpperArm, 0, 0, 6).J(LeftLowerArm, -10).J(RightLowerArm, -10)
        .J(LeftHand, 0).J(RightHand, 0)
        .J(LeftUpperLeg, 0).J(RightUpperLeg, 0).J(LeftLowerLeg, 0).J(RightLowerLeg, 0).J(LeftFoot, 0).J(RightFoot, 0);

    /// <summary>
    /// Legs only, with the left drawn up further than the right so the tuck is not symmetrical.
    /// Flip adds it to Stand, which supplies the other joints.
    /// </summary>
    private static Pose Tuck => P().J(LeftUpperLeg, -60).J(RightUpperLeg, -45).J(LeftLowerLeg, 80).J(RightLowerLeg, 70)
        .J(LeftFoot, 10).J(RightFoot, 10);

    /// <summary>
    /// Touches just the four arm joints, so it can be written after leg and torso keys at the same
    /// time without disturbing them, as Jump does.
    /// </summary>
    private static Pose ArmsUp => P().J(LeftUpperArm, -170, 0, -8).J(RightUpperArm, -170, 0, 8).J(LeftLowerArm, -10).J(RightLowerArm, -10);

    /// <summary>
    /// The leg turns nearly cancel: -80 at the hip, 110 at the knee and -25 at the foot leave 5°,
    /// so the soles stay almost level. Bent legs are shorter, so clips using this pose also lower
    /// the hips, by 0.42 in CrouchIdle; change these angles and those offsets together or the feet
    /// leave the ground.
    /// </summary>
    private static Pose Crouch => P().J(Hips, 0).J(Spine, 20).J(Chest, 10).J(Head, -20)
        .J(LeftUpperLeg, -80).J(RightUpperLeg, -80).J(LeftLowerLeg, 110).J(RightLowerLeg, 110).J(LeftFoot, -25).J(RightFoot, -25)
        .J(LeftUpperArm, -30, 0, -10).J(RightUpperArm, -30, 0, 10).J(LeftLowerArm, -40).J(RightLowerArm, -40);

    /// <summary>
    /// Keys the hips at dy above their resting height, at x and z 0. The offset is not scaled to
    /// the rig. Die passes -hipY + 0.15, which cancels the resting height and leaves the hips at
    /// 0.15 on a rig of any size. It returns the builder so calls can be nested in a chain, and it
    /// moves the builder's current time to t, so keys for another time need their own At.
    /// </summary>
    private ClipBuilder Hip(ClipBuilder b, float t, float dy) => b.At(t).P(Hips, 0, hipY + dy, 0);

    /// <summary>
    /// A step cycle: contact, passing, contact (mirrored), passing. Footsteps at both contacts.
    /// </summary>
    public AnimationClip Cycle(string name, float length, float legSwing, float kneeLift, float armSwing, float lean, float bounce,
        float elbow = -20f, bool footsteps = true, float passing = 0.2f)
    {
        // The swings, lean and elbow are degrees, bounce is a distance and length is the time for
        // two steps. passing is the share of legSwing by which the standing leg is already behind
        // the body at mid-step.
        var b = new ClipBuilder(name, length, loop: true);
        // Half a cycle is one step and a quarter is the gap from contact to passing. For Walk,
        // with length 1, contacts fall at 0 and 0.5 and passings at 0.25 and 0.75. No key is
        // written at the full length; the way back to the first contact is left to the loop.
        float h = length / 2f, q = length / 4f;
        // The second pass writes the same step half a cycle later with left and right exchanged,
        // so one set of numbers serves both steps and they cannot drift apart.
        for (int side = 0; side < 2; side++)
        {
            float t0 = side * h;
            string fwdLeg = side == 0 ? LeftUpperLeg : RightUpperLeg, backLeg = side == 0 ? RightUpperLeg : LeftUpperLeg;
            string fwdKnee = side == 0 ? LeftLowerLeg : RightLowerLeg, backKnee = side == 0 ? RightLowerLeg : LeftLowerLeg;
            string fwdFoot = side == 0 ? LeftFoot : RightFoot, backFoot = side == 0 ? RightFoot : LeftFoot;
            // The arms are paired against the legs: with the left leg in front, the right arm
            // swings forward.
            string fwdArm = side == 0 ? RightUpperArm : LeftUpperArm, backArm = side == 0 ? LeftUpperArm : RightUpperArm;
            string fwdElbow = side == 0 ? RightLowerArm : LeftLowerArm, backElbow = side == 0 ? LeftLowerArm : RightLowerArm;
            // Sideways angle of the forward arm; the other arm gets its negative. The forward arm
            // is the right one on the first pass (+6) and the left on the second (-6), so both
            // arms stay held slightly away from the body throughout.
            float fz = side == 0 ? 6 : -6;
            // contact: front heel down, back toe pushing off
            b.At(t0).R(fwdLeg, -legSwing).R(backLeg, legSwing * 0.8f).R(fwdKnee, 5).R(backKnee, kneeLift * 0.35f)
                .R(fwdFoot, -12).R(backFoot, 18)
                .R(fwdArm, -armSwing, 0, fz).R(backArm, armSwing * 0.8f, 0, -fz).R(fwdElbow, elbow - armSwing * 0.4f).R(backElbow, elbow * 0.6f)
                .R(Spine, lean).R(Chest, 0, side == 0 ? 6 : -6, 0).R(Head, -lean * 0.6f);
            // The hips are lowest at contact, when the legs are spread, and highest at passing, so
            // they travel twice the bounce: 0.05 for Walk.
            Hip(b, t0, -bounce);
            // passing: the back leg swings through with its knee lifted
            b.At(t0 + q).R(fwdLeg, legSwing * passing).R(backLeg, -legSwing * 0.35f).R(fwdKnee, 8).R(backKnee, kneeLift)
                .R(fwdFoot, 0).R(backFoot, 5)
                .R(fwdArm, -armSwing * 0.1f, 0, fz).R(backArm, armSwing * 0.1f, 0, -fz);
            Hip(b, t0 + q, bounce);
            // Placed 2% of the cycle after contact, so the first event is not on the loop's very
            // start: 0.02 and 0.52 for Walk.
            if (footsteps) b.Event(t0 + 0.02f * length, "FootStep");
        }
        return b.Build();
    }

    /// <summary>
    /// A breath: the chest tips back 3° and the hips sink 0.015 at mid-clip, then the loop returns
    /// to the first key. ArmedIdle uses the same length and hip keys, so a change of rhythm here
    /// should be made there too.
    /// </summary>
    public AnimationClip Idle(string name = "Idle") => new ClipBuilder(name, 2.4f, loop: true)
        .At(0).Pose(Stand).R(Chest, 0).R(Head, 0, 0, 0).R(LeftUpperArm, 0, 0, -6).R(RightUpperArm, 0, 0, 6).P(Hips, 0, hipY, 0)
        .At(1.2f).R(Chest, -3).R(Head, -4, 8, 0).R(LeftUpperArm, 3, 0, -8).R(RightUpperArm, 3, 0, 8).P(Hips, 0, hipY - 0.015f, 0)
        .Build();

    /// <summary>
    /// The three gaits differ only in these numbers. As the speed rises, the cycle shortens while
    /// swing, knee lift, lean and bounce grow; Run and Sprint also fold the elbows well beyond the
    /// default -20.
    /// </summary>
    public AnimationClip Walk(string name = "Walk") => Cycle(name, 1.0f, 24, 45, 22, 4, 0.025f);
    public AnimationClip Run(string name = "Run") => Cycle(name, 0.7f, 40, 95, 45, 12, 0.05f, elbow: -70);
    public AnimationClip Sprint(string name = "Sprint") => Cycle(name, 0.55f, 52, 115, 60, 22, 0.06f, elbow: -85);

    /// <summary>
    /// Off the ground: the push-off (the leading knee driven up, the back leg straight with its toe
    /// last to leave, the arms thrown up and forward), then the legs gather under the body towards
    /// the top of the rise.
    /// </summary>
    public AnimationClip Jump() => Hip(Hip(new ClipBuilder("Jump", 0.5f)
        .At(0).Pose(Stand).R(Spine, 14).R(Chest, 4).R(Head, -12)
            .R(LeftUpperLeg, -75).R(LeftLowerLeg, 95).R(LeftFoot, 15).R(RightUpperLeg, 18).R(RightLowerLeg, 12).R(RightFoot, 35)
            .R(LeftUpperArm, 30, 0, -12).R(RightUpperArm, -135, 0, 14).R(LeftLowerArm, -35).R(RightLowerArm, -25), 0, 0.04f)
        .At(0.22f).R(Spine, -4).R(Chest, 0).R(Head, -6).Pose(ArmsUp)
            .R(LeftUpperLeg, -55).R(RightUpperLeg, -20).R(LeftLowerLeg, 80).R(RightLowerLeg, 60).R(LeftFoot, 10).R(RightFoot, 15), 0.22f, 0f)
        .At(0.5f).R(LeftUpperArm, -150, 0, -20).R(RightUpperArm, -150, 0, 20).R(LeftUpperLeg, -40).R(RightUpperLeg, -10).R(LeftLowerLeg, 60).R(RightLowerLeg, 50)
        .Build();

    /// <summary>A somersault in the air: the hips turn a full circle (double jump), or one and a half turns faster (triple).</summary>
    public AnimationClip Flip(string name, float length, float turns)
    {
        var b = new ClipBuilder(name, length);
        // Stand also keys the hips and spine, so the clip's own values for them are written after
        // the pose.
        b.At(0).Pose(Stand + Tuck).R(Hips, 0).R(Spine, 20);
        // One key per quarter turn or less. A lone key at 360° would be the same orientation as
        // the start and show no turn; with turns = 1 there are four keys 90° apart, and with 1.5
        // there are six. For turns = 0 the loop does not run, so nothing is divided by zero.
        int n = (int)MathF.Ceiling(turns * 4);
        // The turning is finished at 85% of the length, which leaves the rest for opening out of
        // the tuck. The products are floats before the division by n, so no fraction is cut off.
        for (int i = 1; i <= n; i++) b.At(length * 0.85f * i / n).R(Hips, 360f * turns * i / n);
        // Stand puts the hips at 0, so the total angle is written after it to hold the turn
        // reached by the last key of the loop.
        b.At(length).Pose(Stand).R(Hips, 360f * turns).R(LeftUpperLeg, -30).R(RightUpperLeg, -10).R(LeftLowerLeg, 40).R(RightLowerLeg, 30);
        return b.Build();
    }

    /// <summary>
    /// The arms and legs trade small differences between the two keys, so the figure flails for
    /// balance. No hip height is keyed here.
    /// </summary>
    public AnimationClip Fall() => new ClipBuilder("Fall", 0.6f, loop: true)
        .At(0).Pose(Stand).R(LeftUpperArm, -120, 0, -40).R(RightUpperArm, -110, 0, 40).R(LeftUpperLeg, -30).R(RightUpperLeg, 5)
            .R(LeftLowerLeg, 50).R(RightLowerLeg, 30).R(Spine, -5).R(Head, -10)
        .At(0.3f).R(LeftUpperArm, -110, 0, -45).R(RightUpperArm, -120, 0, 45).R(LeftUpperLeg, -15).R(RightUpperLeg, -5)
            .R(LeftLowerLeg, 35).R(RightLowerLeg, 45)
        .Build();

    /// <summary>
    /// Touch-down: the feet meet the ground with the knees soft, the body sinks into a crouch with
    /// the arms out for balance, and rises back to standing.
    /// </summary>
    public AnimationClip Land()
    {
        var b = new ClipBuilder("Land", 0.4f);
        b.At(0).Pose(Stand).R(LeftUpperLeg, -30).R(RightUpperLeg, -20).R(LeftLowerLeg, 40).R(RightLowerLeg, 35)
            .R(LeftUpperArm, -70, 0, -35).R(RightUpperArm, -70, 0, 35).R(Spine, 8);
        // Slightly below standing height, to go with the knees already bent at first contact.
        Hip(b, 0, -0.08f);
        b.At(0.09f).Pose(Stand + Crouch).R(Spine, 30).R(Head, -28)
            .R(LeftUpperArm, -55, 0, -45).R(RightUpperArm, -55, 0, 45).R(LeftLowerArm, -25).R(RightLowerArm, -25);
        // The lowest point comes after only 0.09 of the 0.4, so the body drops fast and takes the
        // remaining time to rise. The depth is that of CrouchIdle, which uses the same leg angles.
        Hip(b, 0.09f, -0.42f);
        // Only the torso, head and hips are keyed on the way up; legs and arms blend directly from
        // the crouch to standing at 0.4.
        b.At(0.22f).R(Spine, 18).R(Head, -14);
        Hip(b, 0.22f, -0.3f);
        b.At(0.4f).Pose(Stand);
        // Ends at the resting height, where Idle starts, so the change to standing has no step in
        // it.
        Hip(b, 0.4f, 0f);
        return b.Build();
    }

    /// <summary>
    /// Hip wraps the chain built so far and hands the builder back, so the key for 0.8 can follow
    /// on it. The hips move just 0.02 between the two keys, a slow breath within the crouch.
    /// </summary>
    public AnimationClip CrouchIdle() => Hip(Hip(new ClipBuilder("CrouchIdle", 1.6f, loop: true)
        .At(0).Pose(Stand + Crouch), 0, -0.42f)
        .At(0.8f).R(Spine, 24).R(Head, -24), 0.8f, -0.44f).Build();

    public AnimationClip CrouchWalk()
    {
        var b = new ClipBuilder("CrouchWalk", 1.0f, loop: true);
        // The two keys are the same stride with the legs exchanged: -100 and 100 on the front leg,
        // -55 and 120 on the other. Torso and arms are keyed once and keep still.
        b.At(0).Pose(Stand + Crouch).R(LeftUpperLeg, -100).R(RightUpperLeg, -55).R(LeftLowerLeg, 100).R(RightLowerLeg, 120);
        Hip(b, 0, -0.44f);
        b.At(0.5f).R(LeftUpperLeg, -55).R(RightUpperLeg, -100).R(LeftLowerLeg, 120).R(RightLowerLeg, 100);
        Hip(b, 0.5f, -0.42f);
        // The footsteps fall at the same times as those of Walk, which also lasts 1.0.
        return b.Event(0.02f, "FootStep").Event(0.52f, "FootStep").Build();
    }

    public AnimationClip Push()
    {
        var b = new ClipBuilder("Push", 1.2f, loop: true);
        // Torso and arms are braced against the load and not keyed again, so only the legs move
        // through the clip. The head's -30 takes back most of the 45° that spine and chest lean
        // forward.
        var lean = P().J(Spine, 35).J(Chest, 10).J(Head, -30)
            .J(LeftUpperArm, -80, 0, -5).J(RightUpperArm, -80, 0, 5).J(LeftLowerArm, -50).J(RightLowerArm, -50);
        b.At(0).Pose(Stand + lean).R(LeftUpperLeg, -40).R(RightUpperLeg, 35).R(LeftLowerLeg, 50).R(RightLowerLeg, 10).R(RightFoot, 25);
        // Half a cycle later the legs have changed places. The right foot is set back to 0 because
        // the first key left it at 25, pushing off.
        b.At(0.6f).R(LeftUpperLeg, 35).R(RightUpperLeg, -40).R(LeftLowerLeg, 10).R(RightLowerLeg, 50).R(LeftFoot, 25).R(RightFoot, 0);
        return b.Event(0.05f, "FootStep").Event(0.65f, "FootStep").Build();
    }

    /// <summary>
    /// The legs and torso are held by the first key; only the arms sway, by 5°, to keep the slide
    /// from looking frozen.
    /// </summary>
    public AnimationClip SlopeSlide() => new ClipBuilder("SlopeSlide", 0.8f, loop: true)
        .At(0).Pose(Stand).R(Spine, -15).R(LeftUpperLeg, -60).R(RightUpperLeg, -40).R(LeftLowerLeg, 40).R(RightLowerLeg, 60)
            .R(LeftUpperArm, -60, 0, -50).R(RightUpperArm, -30, 0, 60).R(Head, 5)
        .At(0.4f).R(LeftUpperArm, -55, 0, -55).R(RightUpperArm, -35, 0, 55)
        .Build();

    /// <summary>
    /// With keys at time 0 alone, the loop is a held pose. The hips drop 0.6, since the left leg is
    /// stretched out in front and the right folded under.
    /// </summary>
    public AnimationClip SprintSlide() => Hip(new ClipBuilder("SprintSlide", 0.8f, loop: true)
        .At(0).Pose(Stand).R(Spine, -35).R(Head, 25).R(LeftUpperLeg, -85).R(RightUpperLeg, -30).R(LeftLowerLeg, 5).R(RightLowerLeg, 100)
            .R(LeftUpperArm, 40, 0, -30).R(RightUpperArm, -60, 0, 40).R(RightLowerArm, -30), 0, -0.6f)
        .Build();

    /// <summary>
    /// Leaning back with the head turned aside; the arms shift by a few degrees at mid-clip while
    /// the rest holds.
    /// </summary>
    public AnimationClip WallSlide() => new ClipBuilder("WallSlide", 0.6f, loop: true)
        .At(0).Pose(Stand).R(Spine, -10).R(Head, 0, -30, 0).R(LeftUpperArm, -100, 0, -30).R(RightUpperArm, -90, 0, 30)
            .R(LeftLowerArm, -30).R(RightLowerArm, -30).R(LeftUpperLeg, -40).R(RightUpperLeg, -10).R(LeftLowerLeg, 60).R(RightLowerLeg, 20)
        .At(0.3f).R(LeftUpperArm, -95, 0, -32).R(RightUpperArm, -95, 0, 28)
        .Build();

    /// <summary>
    /// Arms overhead and legs slightly uneven. The ledge and pipe clips start from this pose, so a
    /// change to it moves the first key of all of them, including the moment LedgeClimb takes over
    /// from LedgeHang.
    /// </summary>
    private static Pose Hang => Stand + ArmsUp + P().J(Head, -15).J(LeftUpperLeg, -10).J(RightUpperLeg, 5).J(LeftLowerLeg, 20).J(RightLowerLeg, 15);

    /// <summary>
    /// The arms are not keyed after the start, so the grip stays put and the legs alone dangle.
    /// </summary>
    public AnimationClip LedgeHang() => new ClipBuilder("LedgeHang", 1.6f, loop: true)
        .At(0).Pose(Hang)
        .At(0.8f).R(LeftUpperLeg, 0).R(RightUpperLeg, -8).R(LeftLowerLeg, 12).R(RightLowerLeg, 25)
        .Build();

    /// <summary>Hanging, looking back over the shoulder: ready to leap away from the wall.</summary>
    public AnimationClip LedgeLookBack() => new ClipBuilder("LedgeLookBack", 1.2f, loop: true)
        .At(0).Pose(Hang).R(Head, -5, 150, 0).R(Chest, 0, 25, 0).R(LeftUpperLeg, 15).R(RightUpperLeg, 20).R(LeftLowerLeg, 30).R(RightLowerLeg, 25)
        .At(0.6f).R(Head, -8, 145, 0).R(LeftUpperLeg, 20)
        .Build();

    /// <summary>From hanging to standing on the ledge; root motion lifts the body 2 up and 0.5 forward.</summary>
    public AnimationClip LedgeClimb() => new ClipBuilder("LedgeClimb", 1.0f)
        .At(0).Pose(Hang)
        .At(0.35f).R(LeftUpperArm, -60, 0, -10).R(RightUpperArm, -60, 0, 10).R(LeftLowerArm, -110).R(RightLowerArm, -110).R(Spine, 30).R(Head, -20)
            .R(LeftUpperLeg, -20).R(RightUpperLeg, -30).R(LeftLowerLeg, 50).R(RightLowerLeg, 60)
        .At(0.65f).R(LeftUpperArm, 20, 0, -10).R(RightUpperArm, 20, 0, 10).R(LeftLowerArm, -20).R(RightLowerArm, -20).R(Spine, 35)
            .R(LeftUpperLeg, -100).R(RightUpperLeg, 10).R(LeftLowerLeg, 120).R(RightLowerLeg, 30)
        .At(1f).Pose(Stand)
        .RootMotion(0, 0, 0, 0, 0.35f, 0, 1.05f, 0.05f, 0.65f, 0, 1.75f, 0.3f, 1f, 0, 2f, 0.5f)
        .Build();

    /// <summary>A waist-high obstacle: a hop with a knee up; root motion 1 up, 0.5 forward.</summary>
    public AnimationClip LowClimb() => new ClipBuilder("LowClimb", 1.0f)
        .At(0).Pose(Stand).R(LeftUpperArm, -70, 0, -10).R(RightUpperArm, -70, 0, 10).R(LeftLowerArm, -60).R(RightLowerArm, -60).R(Spine, 25)
        .At(0.45f).R(LeftUpperLeg, -95).R(LeftLowerLeg, 110).R(RightUpperLeg, 10).R(RightLowerLeg, 20).R(Spine, 30)
        .At(0.75f).R(LeftUpperLeg, -30).R(LeftLowerLeg, 40).R(RightUpperLeg, -60).R(RightLowerLeg, 90)
        .At(1f).Pose(Stand)
        .RootMotion(0, 0, 0, 0, 0.45f, 0, 0.65f, 0.15f, 1f, 0, 1f, 0.5f)
        .Build();

    /// <summary>Hand over hand; played forward to climb, backwards to go down, at speed 0 to hold.</summary>
    public AnimationClip LadderClimb()
    {
        var b = new ClipBuilder("LadderClimb", 1.0f, loop: true);
        b.At(0).Pose(Stand).R(LeftUpperArm, -160, 0, -5).R(RightUpperArm, -110, 0, 5).R(LeftLowerArm, -20).R(RightLowerArm, -60)
            .R(LeftUpperLeg, -20).R(RightUpperLeg, -60).R(LeftLowerLeg, 40).R(RightLowerLeg, 90).R(Head, -10);
        // The mirror of the first key, half a cycle on: the left arm's -160 and -20 pass to the
        // right, and the legs change likewise. Keep the two keys mirrored, or one hand will reach
        // further than the other.
        b.At(0.5f).R(LeftUpperArm, -110, 0, -5).R(RightUpperArm, -160, 0, 5).R(LeftLowerArm, -60).R(RightLowerArm, -20)
            .R(LeftUpperLeg, -60).R(RightUpperLeg, -20).R(LeftLowerLeg, 90).R(RightLowerLeg, 40);
        // the hips are placed every frame, so the shift towards the rungs added late each frame does not pile up
        Hip(b, 0, 0);
        // Written after the joint keys although its time may be earlier or equal; each Hip call
        // sets its own time. The clip has no root motion, so the climb itself does not come from
        // here.
        Hip(b, 0.5f, 0.03f);
        return b.Event(0.05f, "LadderStep").Event(0.55f, "LadderStep").Build();
    }

    /// <summary>
    /// From the top edge down onto the ladder below: a crouch, a turn to face the wall while the legs
    /// go over, and the hold on the top rungs; root motion 1.9 down and 0.3 forward. It ends turned
    /// round (the hips at 180°); the body itself is turned as the ladder is taken.
    /// </summary>
    public AnimationClip DropToLadder()
    {
        var b = new ClipBuilder("DropToLadder", 1.0f);
        b.At(0).Pose(Stand).R(Hips, 0, 0, 0);
        // Crouch keys the hips at 0, so the 40° turn comes after it. The pose is used without
        // Stand, so joints it does not name, such as the hands, get no key at this time.
        b.At(0.3f).Pose(Crouch).R(Hips, 0, 40, 0).R(LeftUpperArm, -70, 0, -15).R(RightUpperArm, -70, 0, 15);
        // The turn goes 0, 40, 180. From 0 straight to 180 both ways round are equally long; with
        // the key at 40 the remaining 140° has one shorter way, and the direction is settled.
        b.At(0.65f).R(Hips, 0, 180, 0).R(Spine, 15).R(LeftUpperArm, -150, 0, -5).R(RightUpperArm, -140, 0, 5).R(LeftLowerArm, -30).R(RightLowerArm, -30)
            .R(LeftUpperLeg, -30).R(RightUpperLeg, -10).R(LeftLowerLeg, 50).R(RightLowerLeg, 30).R(Head, -20);
        // Arms, legs and head end on the same angles as the first key of LadderClimb, so that clip
        // can take over without a jump. Change them in both places.
        b.At(1f).R(Hips, 0, 180, 0).R(Spine, 0).R(LeftUpperArm, -160, 0, -5).R(RightUpperArm, -110, 0, 5).R(LeftLowerArm, -20).R(RightLowerArm, -60)
            .R(LeftUpperLeg, -20).R(RightUpperLeg, -60).R(LeftLowerLeg, 40).R(RightLowerLeg, 90).R(Head, -10);
        Hip(b, 0, 0);
        Hip(b, 0.3f, -0.35f);
        // The hips have no height key at 0.65, so they rise steadily from -0.35 at 0.3 to their
        // resting height here.
        Hip(b, 1f, 0);
        // Each group of four is a time followed by x, y and z, measured from the start of the clip
        // and not from the group before: by 0.65 the body is 1.2 down and 0.25 forward, at the end
        // 1.9 and 0.3.
        return b.RootMotion(0, 0, 0, 0, 0.3f, 0, -0.2f, 0.05f, 0.65f, 0, -1.2f, 0.25f, 1f, 0, -1.9f, 0.3f).Build();
    }

    /// <summary>
    /// The left hand grips above the right. RopeHold, RopeClimb and RopeSwing start here, so one
    /// can follow another without the hands changing place.
    /// </summary>
    private static Pose RopeGrip => Stand + P().J(LeftUpperArm, -165, 0, -3).J(RightUpperArm, -150, 0, 3).J(LeftLowerArm, -15).J(RightLowerArm, -35)
        .J(LeftUpperLeg, -35).J(RightUpperLeg, -20).J(LeftLowerLeg, 50).J(RightLowerLeg, 60);

    public AnimationClip RopeHold() => new ClipBuilder("RopeHold", 2f, loop: true)
        .At(0).Pose(RopeGrip).At(1f).R(LeftUpperLeg, -30).R(RightUpperLeg, -25).Build();

    /// <summary>
    /// At mid-clip the hands have exchanged their angles and both knees are pulled up to 90; going
    /// back to the first key stretches the legs again, which reads as a push up the rope.
    /// </summary>
    public AnimationClip RopeClimb() => new ClipBuilder("RopeClimb", 0.9f, loop: true)
        .At(0).Pose(RopeGrip)
        .At(0.45f).R(LeftUpperArm, -150, 0, -3).R(RightUpperArm, -165, 0, 3).R(LeftLowerArm, -35).R(RightLowerArm, -15)
            .R(LeftUpperLeg, -60).R(RightUpperLeg, -60).R(LeftLowerLeg, 90).R(RightLowerLeg, 90)
        .Build();

    /// <summary>
    /// The legs swing from -70 in front to about 20 behind while the spine goes from -10 to 10; the
    /// arms keep the grip.
    /// </summary>
    public AnimationClip RopeSwing() => new ClipBuilder("RopeSwing", 1.4f, loop: true)
        .At(0).Pose(RopeGrip).R(LeftUpperLeg, -70).R(RightUpperLeg, -70).R(LeftLowerLeg, 20).R(RightLowerLeg, 20).R(Spine, -10)
        .At(0.7f).R(LeftUpperLeg, 20).R(RightUpperLeg, 25).R(LeftLowerLeg, 60).R(RightLowerLeg, 60).R(Spine, 10)
        .Build();

    public AnimationClip PipeHang() => new ClipBuilder("PipeHang", 1.6f, loop: true)
        .At(0).Pose(Hang).R(LeftUpperLeg, -20).R(RightUpperLeg, -25).R(LeftLowerLeg, 60).R(RightLowerLeg, 70)
        .At(0.8f).R(LeftUpperLeg, -25).R(RightUpperLeg, -20)
        .Build();

    /// <summary>
    /// The second key is the exact mirror of the first, with the sideways signs turned over: the
    /// right arm's 25 becomes -25 on the left. The hands thus take turns reaching along the pipe.
    /// </summary>
    public AnimationClip PipeMove() => new ClipBuilder("PipeMove", 0.9f, loop: true)
        .At(0).Pose(Hang).R(LeftUpperArm, -175, 0, -5).R(RightUpperArm, -150, 0, 25).R(LeftUpperLeg, -40).R(RightUpperLeg, 10)
            .R(LeftLowerLeg, 50).R(RightLowerLeg, 30)
        .At(0.45f).R(LeftUpperArm, -150, 0, -25).R(RightUpperArm, -175, 0, 5).R(LeftUpperLeg, 10).R(RightUpperLeg, -40)
            .R(LeftLowerLeg, 30).R(RightLowerLeg, 50)
        .Build();

    /// <summary>Breaststroke, the body level in the water.</summary>
    public AnimationClip Swim() => new ClipBuilder("Swim", 1.2f, loop: true)
        .At(0).Pose(Stand).R(Hips, 75).R(Head, -60).R(LeftUpperArm, -170, 0, -10).R(RightUpperArm, -170, 0, 10)
            .R(LeftUpperLeg, 0).R(RightUpperLeg, 0).R(LeftLowerLeg, 10).R(RightLowerLeg, 10)
        .At(0.5f).R(LeftUpperArm, -90, 0, -70).R(RightUpperArm, -90, 0, 70).R(LeftLowerArm, -60).R(RightLowerArm, -60)
            .R(LeftUpperLeg, -40, 0, -20).R(RightUpperLeg, -40, 0, 20).R(LeftLowerLeg, 100).R(RightLowerLeg, 100)
        .At(0.8f).R(LeftUpperArm, -160, 0, -15).R(RightUpperArm, -160, 0, 15).R(LeftLowerArm, -10).R(RightLowerArm, -10)
            .R(LeftUpperLeg, 0, 0, -5).R(RightUpperLeg, 0, 0, 5).R(LeftLowerLeg, 5).R(RightLowerLeg, 5)
        .Event(0.5f, "SwimAction")
        .Build();

    /// <summary>Treading water below the surface.</summary>
    public AnimationClip Dive() => new ClipBuilder("Dive", 1.6f, loop: true)
        .At(0).Pose(Stand).R(Hips, 20).R(LeftUpperArm, -40, 0, -60).R(RightUpperArm, -40, 0, 60).R(LeftUpperLeg, -20).R(RightUpperLeg, 15)
            .R(LeftLowerLeg, 40).R(RightLowerLeg, 30)
        .At(0.8f).R(LeftUpperArm, -60, 0, -40).R(RightUpperArm, -60, 0, 40).R(LeftUpperLeg, 15).R(RightUpperLeg, -20)
        .Build();

    /// <summary>
    /// The jolt takes 0.1 and the recovery 0.35. Starting and ending in Stand lets it be played
    /// from standing and back.
    /// </summary>
    public AnimationClip Hurt() => new ClipBuilder("Hurt", 0.45f)
        .At(0).Pose(Stand)
        .At(0.1f).R(Spine, -20).R(Chest, -10).R(Head, -25).R(LeftUpperArm, -40, 0, -40).R(RightUpperArm, -40, 0, 40).R(LeftUpperLeg, -15)
        .At(0.45f).Pose(Stand)
        .Build();

    /// <summary>Falls backwards to the ground; the body slides back a little by root motion.</summary>
    public AnimationClip Die(string name = "Die", float spin = 0f) => Hip(Hip(Hip(new ClipBuilder(name, 1.2f)
        .At(0).Pose(Stand).R(Hips, 0, 0, 0)
        .At(0.35f).R(Hips, -25, spin * 0.5f, 0).R(Spine, -20).R(Head, -30).R(LeftUpperArm, -90, 0, -60).R(RightUpperArm, -100, 0, 60)
            .R(LeftUpperLeg, -40).R(RightUpperLeg, -10).R(LeftLowerLeg, 60).R(RightLowerLeg, 30), 0, 0), 0.35f, -0.3f)
        .At(0.8f).R(Hips, -90, spin, 0).R(Spine, -5).R(Head, 0).R(LeftUpperArm, -170, 0, -60).R(RightUpperArm, -160, 0, 70)
            .R(LeftLowerArm, 0).R(RightLowerArm, 0).R(LeftUpperLeg, -10).R(RightUpperLeg, -25).R(LeftLowerLeg, 10).R(RightLowerLeg, 40), 0.8f, -hipY + 0.15f)
        .At(1.2f).R(Hips, -90, spin, 0)
        .RootMotion(0, 0, 0, 0, 0.8f, 0, 0, -0.5f, 1.2f, 0, 0, -0.55f)
        .Build();

    /// <summary>
    /// The left arm is raised across the body with the elbow at a right angle. The legs are left
    /// out, so the shield clips set their own stance.
    /// </summary>
    private static Pose Guard => P().J(Spine, 10).J(LeftUpperArm, -70, 0, -20).J(LeftLowerArm, -90).J(RightUpperArm, -20, 0, 20).J(RightLowerArm, -60);

    public AnimationClip ShieldBlock() => new ClipBuilder("ShieldBlock", 1.2f, loop: true)
        .At(0).Pose(Stand + Guard).R(LeftUpperLeg, -25).R(RightUpperLeg, 20).R(LeftLowerLeg, 25).R(RightLowerLeg, 10)
        .At(0.6f).R(Spine, 12)
        .Build();

    /// <summary>
    /// Knocked back at 0.12, then returned to Guard's own spine and left arm values, so ShieldBlock
    /// can carry on from the last key. These numbers are repeated by hand and must follow any
    /// change to Guard.
    /// </summary>
    public AnimationClip ShieldHit() => new ClipBuilder("ShieldHit", 0.4f)
        .At(0).Pose(Stand + Guard).R(LeftUpperLeg, -25).R(RightUpperLeg, 20)
        .At(0.12f).R(Spine, -15).R(Head, -15).R(LeftUpperArm, -50, 0, -20)
        .At(0.4f).R(Spine, 10).R(Head, 0).R(LeftUpperArm, -70, 0, -20)
        .Build();

    // ---- weapons (upper body only, so the legs keep their locomotion) ----

    public AnimationClip Empty() => new("Empty", 1f, loop: true);

    /// <summary>
    /// Starts from the right arm of Stand and ends at -40 and -60, the ready position from which
    /// Strike and SheatheWeapon begin and which SwordIdle holds. The event comes just after the
    /// hand is furthest back, at 0.25.
    /// </summary>
    public AnimationClip DrawWeapon() => new ClipBuilder("DrawWeapon", 0.6f)
        .At(0).R(RightUpperArm, 0, 0, 6).R(RightLowerArm, -10).R(Chest, 0)
        .At(0.25f).R(RightUpperArm, -150, 40, 20).R(RightLowerArm, -90).R(Chest, 0, -15, 0)
        .At(0.6f).R(RightUpperArm, -40, 0, 15).R(RightLowerArm, -60).R(Chest, 0)
        .Event(0.3f, "AnimDrawWeapon")
        .Build();

    /// <summary>
    /// DrawWeapon's arm keys in reverse order, with the reach back at 0.3. Its event comes at 0.55,
    /// when the arm is almost down again.
    /// </summary>
    public AnimationClip SheatheWeapon() => new ClipBuilder("SheatheWeapon", 0.6f)
        .At(0).R(RightUpperArm, -40, 0, 15).R(RightLowerArm, -60).R(Chest, 0)
        .At(0.3f).R(RightUpperArm, -150, 40, 20).R(RightLowerArm, -90).R(Chest, 0, -15, 0)
        .At(0.6f).R(RightUpperArm, 0, 0, 6).R(RightLowerArm, -10).R(Chest, 0)
        .Event(0.55f, "AnimFinishSheathWeapon")
        .Build();

    /// <summary>A sword strike: wind-up, the hit frame, the window for the next strike, the end.</summary>
    public AnimationClip Strike(string name, float length, float windUpArm, float strikeArm, float twist, float hitAt)
    {
        // Times are derived from hitAt. For Attack1, length 0.8 and hit at 0.25, the wind-up peaks
        // at 0.15, the next strike is allowed at 0.47 and the reset comes at 0.776. hitAt must lie
        // above 0 and below 0.95 of the length for that order to hold. The first and last keys are
        // equal, so strikes can follow one another. The chest winds up to -twist and swings
        // through to +twist, twice the given angle in all.
        return new ClipBuilder(name, length)
            .At(0).R(RightUpperArm, -40, 0, 15).R(RightLowerArm, -60).R(Chest, 0).R(Spine, 0)
            .At(hitAt * 0.6f).R(RightUpperArm, windUpArm, 0, 40).R(RightLowerArm, -100).R(Chest, 0, -twist, 0).R(Spine, -5)
            .At(hitAt).R(RightUpperArm, strikeArm, 0, 10).R(RightLowerArm, -15).R(Chest, 0, twist, 0).R(Spine, 15)
            .At(length).R(RightUpperArm, -40, 0, 15).R(RightLowerArm, -60).R(Chest, 0).R(Spine, 0)
            .Event(hitAt, "AnimEventCheckTarget")
            .Event(hitAt + (length - hitAt) * 0.4f, "AnimAllowNextCombo")
            .Event(length * 0.97f, "AnimResetMeleeAttack")
            .Build();
    }

    public AnimationClip Attack1() => Strike("Attack1", 0.8f, -150, -40, 25, 0.25f);
    /// <summary>
    /// A negative twist reverses the swing: the chest goes from 35 to -35, against the direction of
    /// Attack1.
    /// </summary>
    public AnimationClip Attack2() => Strike("Attack2", 0.8f, -100, -10, -35, 0.25f);
    public AnimationClip Attack3() => Strike("Attack3", 0.9f, -175, -20, 10, 0.35f);
    /// <summary>
    /// The hit comes at half the length, so the wind-up lasts until 0.3 and the next strike waits
    /// until 0.7.
    /// </summary>
    public AnimationClip AttackHeavy() => Strike("AttackHeavy", 1.0f, -180, 10, 40, 0.5f);

    /// <summary>
    /// Everything but the right arm, which each bow clip keys itself as it draws, holds or lets go.
    /// The head's -25 takes back most of the chest's 30, so the face stays nearly forward.
    /// </summary>
    private static Pose BowHold => P().J(Chest, 0, 30, 0).J(LeftUpperArm, -90, 0, -25).J(LeftLowerArm, 0).J(Head, 0, -25, 0);

    /// <summary>Nock and draw: the draw loop begins, then full draw.</summary>
    public AnimationClip BowDraw() => new ClipBuilder("BowDraw", 0.65f)
        .At(0).Pose(BowHold).R(RightUpperArm, -60, 0, 10).R(RightLowerArm, -30)
        .At(0.5f).R(RightUpperArm, -90, 0, 30).R(RightLowerArm, -140)
        .At(0.65f).R(RightUpperArm, -90, 0, 32).R(RightLowerArm, -145)
        .Event(0.5f, "AnimReadyToShoot")
        .Event(0.6f, "AnimReadyDrawning")
        .Build();

    /// <summary>Held at full draw; the draw keeps going while the button is held.</summary>
    public AnimationClip BowAim() => new ClipBuilder("BowAim", 0.8f, loop: true)
        .At(0).Pose(BowHold).R(RightUpperArm, -90, 0, 32).R(RightLowerArm, -145)
        .At(0.4f).R(RightUpperArm, -91, 0, 33)
        .Event(0.4f, "AnimReadyDrawning")
        .Build();

    /// <summary>
    /// Starts at the right arm position where BowDraw ends and BowAim loops. The shot event at 0.08
    /// falls while the arm is still flying back towards its key at 0.12. The last key leaves the
    /// left arm where BowIdle holds it.
    /// </summary>
    public AnimationClip BowShoot() => new ClipBuilder("BowShoot", 0.5f)
        .At(0).Pose(BowHold).R(RightUpperArm, -90, 0, 32).R(RightLowerArm, -145)
        .At(0.12f).R(RightUpperArm, -100, 0, 60).R(RightLowerArm, -60)
        .At(0.5f).R(Chest, 0).R(Head, 0).R(LeftUpperArm, -20, 0, -10).R(LeftLowerArm, -20).R(RightUpperArm, 0, 0, 6).R(RightLowerArm, -10)
        .Event(0.08f, "AnimBowShoot")
        .Event(0.45f, "AnimShootFinish")
        .Build();

    /// <summary>
    /// The right arm is straight out and the left comes across to support it, hence the positive
    /// sideways angle on the left.
    /// </summary>
    private static Pose GunAim => P().J(Chest, 0, 10, 0).J(RightUpperArm, -90, 0, 5).J(RightLowerArm, 0).J(LeftUpperArm, -80, 0, 25).J(LeftLowerArm, -40);

    public AnimationClip GunHold() => new ClipBuilder("GunHold", 1.5f, loop: true)
        .At(0).Pose(GunAim).At(0.75f).R(RightUpperArm, -88, 0, 5).Build();

    /// <summary>
    /// One kick per loop of 0.2, so five a second. The kick takes 0.05 and the settling the rest;
    /// the clip begins and ends in GunAim, so repeats join without a jerk. The chest key repeats
    /// the pose's 10° turn so that only the tilt changes.
    /// </summary>
    public AnimationClip GunFire() => new ClipBuilder("GunFire", 0.2f, loop: true)
        .At(0).Pose(GunAim).At(0.05f).R(RightUpperArm, -100, 0, 5).R(RightLowerArm, -15).R(Chest, -5, 10, 0).At(0.2f).Pose(GunAim)
        .Build();

    /// <summary>Holds the picked-up weapon high (the pick-up pause is 1.5 s).</summary>
    public AnimationClip CollectWeapon() => new ClipBuilder("CollectWeapon", 1.5f)
        .At(0).Pose(Stand)
        .At(0.3f).R(RightUpperArm, -175, 0, 10).R(RightLowerArm, -5).R(Head, -20).R(Spine, -8).R(LeftUpperArm, 0, 0, -20)
        .At(1.2f).R(RightUpperArm, -175, 0, 12).R(Head, -25)
        .At(1.5f).Pose(Stand)
        .Build();

    /// <summary>
    /// A hop on the spot: the hips are 0.12 up at half time with the left knee raised, and back at
    /// their starting height, the leg straight, at 0.99, just before the loop starts over.
    /// </summary>
    public AnimationClip Victory() => Hip(Hip(Hip(new ClipBuilder("Victory", 1.0f, loop: true)
        .At(0).Pose(Stand + ArmsUp).R(LeftUpperArm, -160, 0, -35).R(RightUpperArm, -160, 0, 35), 0, 0)
        .At(0.5f).R(LeftUpperArm, -175, 0, -15).R(RightUpperArm, -175, 0, 15).R(LeftUpperLeg, -30).R(LeftLowerLeg, 60), 0.5f, 0.12f)
        .At(0.99f).R(LeftUpperLeg, 0).R(LeftLowerLeg, 0), 0.99f, 0f).Build();

    /// <summary>Override clips: the idle with a weapon in hand.</summary>
    public AnimationClip ArmedIdle(string name, Pose arms) => new ClipBuilder(name, 2.4f, loop: true)
        .At(0).Pose(Stand + arms).P(Hips, 0, hipY, 0)
        .At(1.2f).R(Chest, -3).P(Hips, 0, hipY - 0.015f, 0)
        .Build();

    /// <summary>
    /// The pose passed in may set more than arms: here it also puts the legs in a slight stride.
    /// The right arm matches the start and end of Strike, so an attack leaves from the idle and
    /// returns to it smoothly.
    /// </summary>
    public AnimationClip SwordIdle() => ArmedIdle("Sword Idle", P().J(RightUpperArm, -40, 0, 15).J(RightLowerArm, -60).J(LeftUpperLeg, -15).J(RightUpperLeg, 10));
    public AnimationClip BowIdle() => ArmedIdle("Bow Idle", P().J(LeftUpperArm, -20, 0, -10).J(LeftLowerArm, -20));
}
