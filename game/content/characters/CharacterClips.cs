using Engine;
using static Carnival.Content.Bones;

namespace Carnival.Content;

/// <summary>The clown's clips: a swaying idle, a heavy clumsy walk and run, a stare, a give-up shrug, a grab.</summary>
public static class ClownClips
{
    public static AnimationClip Idle(float hipY) => new ClipBuilder("Idle", 3f, loop: true)
        .At(0).Pose(HumanoidClips.Stand).R(Hips, 0, 0, 3).R(Chest, 0, 0, -4).R(Head, 0, 0, 8).R(LeftUpperArm, 0, 0, -12).R(RightUpperArm, 0, 0, 12)
            .P(Hips, 0, hipY, 0)
        .At(1.5f).R(Hips, 0, 0, -3).R(Chest, 0, 0, 4).R(Head, 5, 0, -10).R(LeftUpperArm, 0, 0, -16).R(RightUpperArm, 0, 0, 16)
            .P(Hips, 0, hipY - 0.02f, 0)
        .Build();

    private const float WalkSwing = 26f, WalkKnee = 50f, RunSwing = 42f, RunKnee = 100f;

    /// <summary>
    /// Ground each gait covers per cycle, as measured on the clown's rig (the planted foot's
    /// travel under the body): a cycle of stride / pace keeps the feet planted at that pace.
    /// </summary>
    public const float WalkStride = 1.32f, RunStride = 4.1f;

    /// <summary>A heavy clumsy walk whose cycle covers the ground at <paramref name="pace"/> units per second.</summary>
    public static AnimationClip Walk(HumanoidClips c, float pace) =>
        c.Cycle("Walk", WalkStride / pace, WalkSwing, WalkKnee, 35, -4, 0.05f, elbow: -5, passing: -0.1f);

    /// <summary>A lurching run whose cycle covers the ground at <paramref name="pace"/> units per second.</summary>
    public static AnimationClip Run(HumanoidClips c, float pace) =>
        c.Cycle("Run", RunStride / pace, RunSwing, RunKnee, 60, 10, 0.08f, elbow: -40, passing: -0.1f);

    /// <summary>Stands still, head cocked, staring.</summary>
    public static AnimationClip Stare() => new ClipBuilder("Stare", 2f, loop: true)
        .At(0).Pose(HumanoidClips.Stand).R(Head, 5, 0, 18).R(Neck, 10).R(LeftUpperArm, 0, 0, -4).R(RightUpperArm, 0, 0, 4).R(Spine, 5)
        .At(1f).R(Head, 8, 0, 22)
        .Build();

    /// <summary>Throws up its arms and lets them drop.</summary>
    public static AnimationClip GiveUp() => new ClipBuilder("GiveUp", 1.6f)
        .At(0).Pose(HumanoidClips.Stand)
        .At(0.4f).R(LeftUpperArm, -40, 0, -80).R(RightUpperArm, -40, 0, 80).R(LeftLowerArm, -70).R(RightLowerArm, -70).R(Head, -15).R(Spine, -5)
        .At(0.9f).R(LeftUpperArm, -30, 0, -75).R(RightUpperArm, -30, 0, 75).R(Head, -20, 0, 10)
        .At(1.6f).Pose(HumanoidClips.Stand).R(Head, 25).R(Spine, 10)
        .Build();

    public static AnimationClip Attack() => new ClipBuilder("Attack", 0.9f)
        .At(0).Pose(HumanoidClips.Stand)
        .At(0.35f).R(LeftUpperArm, -150, 0, -30).R(RightUpperArm, -150, 0, 30).R(Spine, -15).R(Head, -10)
        .At(0.55f).R(LeftUpperArm, -70, 0, -10).R(RightUpperArm, -70, 0, 10).R(LeftLowerArm, -30).R(RightLowerArm, -30).R(Spine, 35)
        .At(0.9f).Pose(HumanoidClips.Stand)
        .Event(0.55f, "AnimEventCheckTarget")
        .Build();
}

/// <summary>The menu child's clips; the state and clip names are the ones the menu asks for.</summary>
public static class ChildClips
{
    public static AnimationClip Walking(HumanoidClips c) => c.Cycle("Walking", 0.8f, 28, 55, 28, 2, 0.03f);

    /// <summary>Looks around, then kicks a rock away with the right foot.</summary>
    public static AnimationClip Idle(float hipY) => new ClipBuilder("Idle", 3.2f)
        .At(0).Pose(HumanoidClips.Stand).P(Hips, 0, hipY, 0)
        .At(0.8f).R(Head, 0, 35, 0).R(Chest, 0, 10, 0)
        .At(1.6f).R(Head, 10, -20, 0).R(Chest, 0, -5, 0).R(RightUpperLeg, 0).R(RightLowerLeg, 0)
        .At(2.1f).R(RightUpperLeg, 30).R(RightLowerLeg, 60).R(LeftUpperArm, -20, 0, -20).R(RightUpperArm, 20, 0, 20)
        .At(2.35f).R(RightUpperLeg, -60).R(RightLowerLeg, 5).R(Spine, -8).R(LeftUpperArm, 20, 0, -25).R(RightUpperArm, -30, 0, 25)
        .At(3.2f).Pose(HumanoidClips.Stand).R(Head, 0)
        .Event(2.35f, "KickRock")
        .Build();

    /// <summary>Shoulders down, head hanging, a slow sigh.</summary>
    public static AnimationClip SadIdle(float hipY) => new ClipBuilder("Sad Idle", 4f, loop: true)
        .At(0).Pose(HumanoidClips.Stand).R(Head, 35).R(Neck, 10).R(Spine, 12).R(Chest, 8)
            .R(LeftUpperArm, 5, 0, -3).R(RightUpperArm, 5, 0, 3).R(LeftLowerArm, -5).R(RightLowerArm, -5).P(Hips, 0, hipY, 0)
        .At(2f).R(Head, 25).R(Chest, 2).R(Spine, 8).P(Hips, 0, hipY - 0.01f, 0)
        .Build();

    /// <summary>Crouches, picks up a rock, holds it up to look at it, then hides it away.</summary>
    public static AnimationClip Lifting(float hipY) => new ClipBuilder("Lifting", 3.6f)
        .At(0).Pose(HumanoidClips.Stand).P(Hips, 0, hipY, 0)
        .At(0.7f).R(Spine, 50).R(Chest, 15).R(Head, -10).R(LeftUpperLeg, -70).R(RightUpperLeg, -70).R(LeftLowerLeg, 100).R(RightLowerLeg, 100)
            .R(LeftFoot, -30).R(RightFoot, -30).R(RightUpperArm, -60, 0, 5).R(RightLowerArm, -10).P(Hips, 0, hipY * 0.65f, 0)
        .At(1.4f).Pose(HumanoidClips.Stand).R(RightUpperArm, -150, 0, 10).R(RightLowerArm, -40).R(Head, -25).P(Hips, 0, hipY, 0)
        .At(2.4f).R(RightUpperArm, -140, 0, 12).R(RightLowerArm, -50).R(Head, -20, 10, 0)
        .At(3f).R(RightUpperArm, 10, 0, 25).R(RightLowerArm, -70).R(Head, 10)
        .At(3.6f).Pose(HumanoidClips.Stand).R(Head, 0)
        .Event(0.75f, "RockPicked")
        .Event(3f, "HideRock")
        .Build();

    /// <summary>Seated on the ground, knees up, rocking gently.</summary>
    public static AnimationClip SittingIdle(float hipY) => new ClipBuilder("SittingIdle", 3f, loop: true)
        .At(0).Pose(HumanoidClips.Stand).P(Hips, 0, 0.14f, 0).R(Spine, 10).R(LeftUpperLeg, -80).R(RightUpperLeg, -80)
            .R(LeftLowerLeg, 110).R(RightLowerLeg, 110).R(LeftUpperArm, -45, 0, -12).R(RightUpperArm, -45, 0, 12)
            .R(LeftLowerArm, -50).R(RightLowerArm, -50).R(Head, -5)
        .At(1.5f).R(Spine, 18).R(Head, 5)
        .Build();
}

/// <summary>The dogs' clips over the four-legged rig (legs swing forward with negative x).</summary>
public static class DogClips
{
    private const float TrotSwing = 22f;
    private const float LegLength = 0.26f + 0.2f;   // leg and paw of a dog of size 1

    /// <summary>
    /// Ground a trot covers per cycle: two steps, each a planted pair's sweep from in front to
    /// behind the hips. A cycle of stride / pace keeps the paws planted at that pace.
    /// </summary>
    public static float Stride(float swing, float size) => 4f * LegLength * size * MathF.Sin(swing * MathX.Deg2Rad);

    /// <summary>
    /// Diagonal pairs: one pair planted and sweeping back under the body while the other swings
    /// forward with its paws folded up, then the other way round. The body sinks at the ends of
    /// the sweep by as much as the slanted legs rise, so the planted paws stay on the ground; it does
    /// not pitch, which would drag the paws of one end over the ground.
    /// </summary>
    private static ClipBuilder Trot(string name, float length, float swing, float head, float size)
    {
        var b = new ClipBuilder(name, length, loop: true);
        float h = length / 2f, q = length / 4f;
        float bodyY = Rigs.BodyHeight(new DogLook(Color.White, Color.White, Color.White, size));
        float drop = LegLength * size * (1f - MathF.Cos(swing * MathX.Deg2Rad));
        for (int side = 0; side < 2; side++)
        {
            float t0 = side * h;
            // the pair planted at t0 (forward) and the pair lifting off (back)
            string plantedFront = side == 0 ? DogBones.FrontLeftLeg : DogBones.FrontRightLeg, plantedBack = side == 0 ? DogBones.BackRightLeg : DogBones.BackLeftLeg;
            string liftedFront = side == 0 ? DogBones.FrontRightLeg : DogBones.FrontLeftLeg, liftedBack = side == 0 ? DogBones.BackLeftLeg : DogBones.BackRightLeg;
            string pfPaw = Paw(plantedFront), pbPaw = Paw(plantedBack), lfPaw = Paw(liftedFront), lbPaw = Paw(liftedBack);
            b.At(t0).R(plantedFront, -swing).R(plantedBack, -swing).R(liftedFront, swing).R(liftedBack, swing)
                .R(pfPaw, 0).R(pbPaw, 0).R(lfPaw, 30).R(lbPaw, -30)
                .R(DogBones.Body, 0).R(DogBones.Head, head + side * 4).R(DogBones.Tail, -40, side == 0 ? 15 : -15, 0)
                .P(DogBones.Body, 0, bodyY - drop, 0);
            // the swinging paws fold up at once and stay up until just before they reach forward
            b.At(t0 + 0.2f * q).R(lfPaw, 55).R(lbPaw, -55);
            // mid-stride: the planted pair straight under the body, the other folded up passing it
            b.At(t0 + q).R(plantedFront, 0).R(plantedBack, 0).R(liftedFront, 0).R(liftedBack, 0)
                .R(pfPaw, 0).R(pbPaw, 0).R(lfPaw, 70).R(lbPaw, -70)
                .P(DogBones.Body, 0, bodyY, 0);
            b.At(t0 + 1.9f * q).R(lfPaw, 85).R(lbPaw, -85);
        }
        return b.Event(0.02f, "FootStep").Event(h + 0.02f, "FootStep");
    }

    private static string Paw(string leg) => leg == DogBones.FrontLeftLeg ? DogBones.FrontLeftPaw : leg == DogBones.FrontRightLeg ? DogBones.FrontRightPaw
        : leg == DogBones.BackLeftLeg ? DogBones.BackLeftPaw : DogBones.BackRightPaw;

    public static AnimationClip Idle() => new ClipBuilder("Idle", 2f, loop: true)
        .At(0).R(DogBones.Head, 0, 0, 0).R(DogBones.Tail, -50, 25, 0).R(DogBones.Jaw, 5)
        .At(0.5f).R(DogBones.Tail, -50, -25, 0)
        .At(1f).R(DogBones.Head, 5, 15, 0).R(DogBones.Tail, -50, 25, 0).R(DogBones.Jaw, 12)
        .At(1.5f).R(DogBones.Tail, -50, -25, 0)
        .Build();

    /// <summary>
    /// The trot, at any pace: its cycle is timed so the planted paws cover the ground at
    /// <paramref name="pace"/> units per second (a faster dog steps faster, never longer).
    /// </summary>
    public static AnimationClip Trot(float pace, float size = 1f) => Trot("Trot", Stride(TrotSwing, size) / pace, TrotSwing, 0, size).Build();

    public static AnimationClip Eat() => new ClipBuilder("Eat", 1.2f, loop: true)
        .At(0).R(DogBones.Neck, 70).R(DogBones.Head, 20).R(DogBones.Jaw, 5).R(DogBones.FrontLeftLeg, -10).R(DogBones.FrontRightLeg, -10)
            .R(DogBones.Tail, -20, 0, 0)
        .At(0.3f).R(DogBones.Jaw, 25).R(DogBones.Head, 30)
        .At(0.6f).R(DogBones.Jaw, 5).R(DogBones.Head, 20)
        .At(0.9f).R(DogBones.Jaw, 25).R(DogBones.Head, 28)
        .Build();

    public static AnimationClip Sit(float bodyY) => new ClipBuilder("Sit", 2f, loop: true)
        .At(0).R(DogBones.Body, -35).R(DogBones.Neck, 25).R(DogBones.Head, 10).R(DogBones.FrontLeftLeg, 35).R(DogBones.FrontRightLeg, 35)
            .R(DogBones.BackLeftLeg, -60).R(DogBones.BackRightLeg, -60).R(DogBones.BackLeftPaw, 100).R(DogBones.BackRightPaw, 100)
            .R(DogBones.Tail, 40, 20, 0).P(DogBones.Body, 0, bodyY * 0.72f, -0.05f)
        .At(1f).R(DogBones.Tail, 40, -20, 0).R(DogBones.Head, 5, 10, 0)
        .Build();

    public static AnimationClip Attack() => new ClipBuilder("Attack", 0.7f, loop: true)
        .At(0).R(DogBones.Body, 10).R(DogBones.Neck, 15).R(DogBones.Head, 0).R(DogBones.Jaw, 5).R(DogBones.FrontLeftLeg, 20).R(DogBones.FrontRightLeg, 20)
            .R(DogBones.BackLeftLeg, 10).R(DogBones.BackRightLeg, 10).R(DogBones.Tail, -70, 0, 0)
        .At(0.25f).R(DogBones.Body, -15).R(DogBones.Neck, -20).R(DogBones.Head, -10).R(DogBones.Jaw, 40).R(DogBones.FrontLeftLeg, -50).R(DogBones.FrontRightLeg, -45)
        .At(0.45f).R(DogBones.Jaw, 0)
        .Event(0.3f, "AnimEventCheckTarget")
        .Build();
}
