using Engine;

namespace Carnival.Content;

/// <summary>
/// The player's state machine: locomotion on the base layer, weapon actions on an upper-body layer
/// over it. The parameters are the ones the player controller sets every frame; every trigger it
/// sets is consumed by some transition.
/// </summary>
public static class PlayerAnimation
{
    private static AnimatorController? controller;
    private static AnimationOverrideSet? original, sword, bow, gun;

    public static AnimatorController Controller => controller ??= Build();
    /// <summary>No weapon drawn.</summary>
    public static AnimationOverrideSet Original => original ??= new AnimationOverrideSet("Original", Controller);
    public static AnimationOverrideSet Sword => sword ??= new AnimationOverrideSet("Sword", Controller).Replace("Idle", Clips.SwordIdle());
    public static AnimationOverrideSet Bow => bow ??= new AnimationOverrideSet("Bow", Controller).Replace("Idle", Clips.BowIdle());
    /// <summary>The gun is held in both hands over whatever the legs do.</summary>
    public static AnimationOverrideSet Gun => gun ??= new AnimationOverrideSet("Gun", Controller).Replace("Empty", Clips.GunHold());

    private static HumanoidClips Clips => new(Rigs.HipHeight(HumanoidLook.Player));

    public static readonly string[] IntParameters = { "inputX", "inputY", "climbingRopeDirection", "numberAirJump", "swingDirection" };
    public static readonly string[] FloatParameters = { "speed", "speedForward", "height speed" };
    public static readonly string[] BoolParameters =
    {
        "isFacingRight", "isGrounded", "isWallSliding", "isDead", "isFallingFromWall", "isInWindZone", "isHangingTopPipe",
        "isInWaterZone", "isHoldingRope", "isSlidingSlope", "ForcePush", "isGrabingLedge", "prepareWallJump", "isFireingBullet",
        "isSliding", "isCrouching", "isFallingFromHeight", "isUsingJetpack", "isUsingShieldBlock", "swimming", "isInLadderZone",
        "ledgeClimbing", "lowLedgeClimbing", "isDropToLadder",
    };
    public static readonly string[] TriggerParameters =
    {
        "doubleJump", "tripleJump", "collectNewWeapon", "hurt", "shieldHit", "die-getshoot", "drawWeapon", "sheatheWeapon",
        "meleeAttack1", "meleeAttack2", "meleeAttack3", "meleeAttackHeavy", "bowDrawning", "bowShoot", "bowCancel",
    };

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Player");
        foreach (var p in IntParameters) c.Int(p);
        foreach (var p in FloatParameters) c.Float(p);
        foreach (var p in BoolParameters) c.Bool(p, p == "isGrounded" || p == "isFacingRight");
        foreach (var p in TriggerParameters) c.Trigger(p);
        var k = Clips;

        var b = c.Layer("Base");
        // Walk at 2, run at 6 and sprint at 9 units per second.
        var loco = new BlendMotion("speed").Add(0f, k.Idle()).Add(2f, k.Walk()).Add(6f, k.Run()).Add(9f, k.Sprint());
        var locomotion = b.State("Locomotion", loco);
        var jump = b.State("Jump", k.Jump());
        var fall = b.State("Fall", k.Fall());
        var land = b.State("Land", k.Land());
        var doubleJump = b.State("DoubleJump", k.Flip("DoubleJump", 0.55f, 1f));
        var tripleJump = b.State("TripleJump", k.Flip("TripleJump", 0.6f, 1.5f));
        var crouch = b.State("Crouch", new BlendMotion("speed").Add(0f, k.CrouchIdle()).Add(1.5f, k.CrouchWalk()));
        var push = b.State("Push", k.Push());
        var slopeSlide = b.State("SlopeSlide", k.SlopeSlide());
        var sprintSlide = b.State("SprintSlide", k.SprintSlide());
        var wallSlide = b.State("WallSlide", k.WallSlide());
        var ledgeHang = b.State("LedgeHang", k.LedgeHang());
        var ledgeLookBack = b.State("LedgeLookBack", k.LedgeLookBack());
        var ledgeClimb = b.State("LedgeClimb", k.LedgeClimb());
        var lowClimb = b.State("LowClimb", k.LowClimb());
        var ladderClip = k.LadderClimb();
        var ladderUp = b.State("LadderUp", ladderClip);
        var ladderDown = b.State("LadderDown", ladderClip, -1f);
        var ladderHold = b.State("LadderIdle", ladderClip, 0f);
        var dropToLadder = b.State("DropToLadder", k.DropToLadder());
        var ropeHold = b.State("RopeHold", k.RopeHold());
        var ropeClimb = b.State("RopeClimb", k.RopeClimb());
        var ropeSwing = b.State("RopeSwing", k.RopeSwing());
        var pipeHang = b.State("PipeHang", k.PipeHang());
        var pipeMove = b.State("PipeMove", k.PipeMove());
        var swim = b.State("Swim", k.Swim());
        var dive = b.State("Dive", k.Dive());
        var shieldBlock = b.State("ShieldBlock", k.ShieldBlock());
        var shieldHit = b.State("ShieldHit", k.ShieldHit());
        var hurt = b.State("Hurt", k.Hurt());
        var collect = b.State("CollectWeapon", k.CollectWeapon());
        b.State("Die", k.Die());
        b.State("DieShot", k.Die("DieShot", 30f));
        b.State("Victory", k.Victory());
        b.DefaultState = "Locomotion";

        // Overriding situations, from wherever the player is.
        b.FromAny("Die", 0.1f).If("isDead").ExceptFrom("DieShot");
        b.FromAny("DieShot", 0.05f).If("die-getshoot");
        b.FromAny("Hurt", 0.05f).If("hurt").IfNot("isDead");
        b.FromAny("CollectWeapon", 0.15f).If("collectNewWeapon");
        b.FromAny("LedgeClimb", 0.05f).If("ledgeClimbing");
        b.FromAny("LowClimb", 0.05f).If("lowLedgeClimbing");
        b.FromAny("DropToLadder", 0.05f).If("isDropToLadder");
        b.FromAny("DoubleJump", 0.05f).If("doubleJump").ToSelf();
        b.FromAny("TripleJump", 0.05f).If("tripleJump").ToSelf();
        b.FromAny("ShieldHit", 0.05f).If("shieldHit");

        // Back to the ground loop.
        foreach (var s in new[] { hurt, collect, shieldHit, land })
            s.To("Locomotion", 0.15f).ExitAt(1f);
        // The climbs hold their last pose until the climb sequence ends them.
        ledgeClimb.To("Locomotion", 0.1f).IfNot("ledgeClimbing");
        lowClimb.To("Locomotion", 0.1f).IfNot("lowLedgeClimbing");
        // the body turns round as the drop ends: the pose takes it over in the same frame
        dropToLadder.To("LadderIdle", 0f).IfNot("isDropToLadder");

        // Locomotion and its branches.
        locomotion.To("Jump", 0.08f).IfNot("isGrounded").Greater("height speed", 0.1f);
        locomotion.To("Fall", 0.2f).IfNot("isGrounded").Less("height speed", -1f);
        locomotion.To("Crouch", 0.15f).If("isCrouching");
        locomotion.To("Push", 0.2f).If("ForcePush");
        locomotion.To("SlopeSlide", 0.2f).If("isSlidingSlope");
        locomotion.To("SprintSlide", 0.1f).If("isSliding");
        locomotion.To("ShieldBlock", 0.1f).If("isUsingShieldBlock");
        locomotion.To("LadderIdle", 0.15f).If("isInLadderZone").IfNot("isGrounded");
        locomotion.To("RopeHold", 0.1f).If("isHoldingRope");
        // off an edge against a wall the fall is slow enough to skip the fall pose
        locomotion.To("WallSlide", 0.1f).If("isWallSliding");
        locomotion.To("LedgeHang", 0.1f).If("isGrabingLedge");
        locomotion.To("PipeHang", 0.1f).If("isHangingTopPipe");
        crouch.To("Locomotion", 0.15f).IfNot("isCrouching");
        push.To("Locomotion", 0.2f).IfNot("ForcePush");
        slopeSlide.To("Locomotion", 0.2f).IfNot("isSlidingSlope");
        sprintSlide.To("Locomotion", 0.2f).IfNot("isSliding");
        shieldBlock.To("Locomotion", 0.1f).IfNot("isUsingShieldBlock");

        // In the air.
        foreach (var s in new[] { jump, doubleJump, tripleJump })
        {
            s.To("Land", 0.05f).If("isGrounded");
            s.To("Fall", 0.25f).Less("height speed", 0f).ExitAt(0.9f);
        }
        jump.To("Fall", 0.25f).Less("height speed", -1f);
        fall.To("Land", 0.05f).If("isGrounded");
        foreach (var s in new[] { jump, fall, doubleJump, tripleJump })
        {
            s.To("WallSlide", 0.1f).If("isWallSliding");
            s.To("LedgeHang", 0.1f).If("isGrabingLedge");
            s.To("RopeHold", 0.1f).If("isHoldingRope");
            s.To("PipeHang", 0.1f).If("isHangingTopPipe");
            s.To("LadderIdle", 0.15f).If("isInLadderZone");
            s.To("Dive", 0.3f).If("isInWaterZone");
        }
        wallSlide.To("LedgeHang", 0.1f).If("isGrabingLedge"); // slid down to the edge of a ledge
        wallSlide.To("Land", 0.05f).If("isGrounded");
        wallSlide.To("Fall", 0.2f).IfNot("isWallSliding");
        ledgeHang.To("Fall", 0.2f).IfNot("isGrabingLedge").IfNot("ledgeClimbing");
        ledgeHang.To("LedgeLookBack", 0.2f).If("prepareWallJump");
        ledgeLookBack.To("LedgeHang", 0.2f).IfNot("prepareWallJump");
        ledgeLookBack.To("Jump", 0.1f).IfNot("isGrabingLedge").IfNot("ledgeClimbing");
        // wall sliding with the stick run out: falling away, unsteered
        wallSlide.To("Fall", 0.2f).If("isFallingFromWall");

        // Ladder: climb with the vertical input, hold without it.
        foreach (var s in new[] { ladderUp, ladderDown, ladderHold })
        {
            s.To("Locomotion", 0.15f).IfNot("isInLadderZone");
            s.To("Locomotion", 0.15f).If("isGrounded").Less("inputY", 1);
        }
        // the way the body goes: up or down pressed, or pressing towards the ladder, all climb
        ladderHold.To("LadderUp", 0.1f).Greater("height speed", 0.1f);
        ladderHold.To("LadderDown", 0.1f).Less("height speed", -0.1f);
        ladderUp.To("LadderIdle", 0.1f).Less("height speed", 0.1f).Greater("height speed", -0.1f);
        ladderUp.To("LadderDown", 0.1f).Less("height speed", -0.1f);
        ladderDown.To("LadderIdle", 0.1f).Less("height speed", 0.1f).Greater("height speed", -0.1f);
        ladderDown.To("LadderUp", 0.1f).Greater("height speed", 0.1f);

        // Rope: climb along it, swing on it.
        foreach (var s in new[] { ropeHold, ropeClimb, ropeSwing }) s.To("Fall", 0.15f).IfNot("isHoldingRope");
        ropeHold.To("RopeClimb", 0.1f).NotEqual("climbingRopeDirection", 0);
        ropeHold.To("RopeSwing", 0.2f).NotEqual("swingDirection", 0);
        ropeClimb.To("RopeHold", 0.1f).Equal("climbingRopeDirection", 0);
        ropeSwing.To("RopeHold", 0.3f).Equal("swingDirection", 0);

        // Top pipe.
        foreach (var s in new[] { pipeHang, pipeMove }) s.To("Fall", 0.15f).IfNot("isHangingTopPipe");
        pipeHang.To("PipeMove", 0.1f).NotEqual("inputX", 0);
        pipeMove.To("PipeHang", 0.1f).Equal("inputX", 0);

        // Water.
        dive.To("Swim", 0.2f).If("swimming");
        swim.To("Dive", 0.3f).IfNot("swimming");
        foreach (var s in new[] { swim, dive })
        {
            s.To("Locomotion", 0.2f).If("isGrounded");
            s.To("Fall", 0.2f).IfNot("isInWaterZone");
        }

        // Upper body: draws, strikes, the bow and the gun over whatever the legs do.
        var u = c.Layer("Actions");
        var empty = u.State("Empty", k.Empty());
        var draw = u.State("DrawWeapon", k.DrawWeapon());
        var sheathe = u.State("SheatheWeapon", k.SheatheWeapon());
        var a1 = u.State("Attack1", k.Attack1());
        var a2 = u.State("Attack2", k.Attack2());
        var a3 = u.State("Attack3", k.Attack3());
        var heavy = u.State("AttackHeavy", k.AttackHeavy());
        var bowDraw = u.State("BowDraw", k.BowDraw());
        var bowAim = u.State("BowAim", k.BowAim());
        var bowShoot = u.State("BowShoot", k.BowShoot());
        var gunFire = u.State("GunFire", k.GunFire());
        u.FromAny("DrawWeapon", 0.1f).If("drawWeapon");
        u.FromAny("SheatheWeapon", 0.1f).If("sheatheWeapon");
        u.FromAny("Attack1", 0.05f).If("meleeAttack1");
        u.FromAny("Attack2", 0.05f).If("meleeAttack2");
        u.FromAny("Attack3", 0.05f).If("meleeAttack3");
        u.FromAny("AttackHeavy", 0.05f).If("meleeAttackHeavy");
        u.FromAny("Empty", 0.1f).If("bowCancel");
        foreach (var s in new[] { draw, sheathe, a1, a2, a3, heavy, bowShoot }) s.To("Empty", 0.15f).ExitAt(1f);
        empty.To("BowDraw", 0.1f).If("bowDrawning");
        empty.To("GunFire", 0.05f).If("isFireingBullet");
        gunFire.To("Empty", 0.15f).IfNot("isFireingBullet");
        bowDraw.To("BowShoot", 0.05f).If("bowShoot");
        bowDraw.To("BowAim", 0.05f).ExitAt(1f);
        bowAim.To("BowShoot", 0.05f).If("bowShoot");
        // Holding the draw re-arms "bowDrawning" every pass; the aim consumes it by restarting itself.
        bowAim.To("BowAim", 0f).If("bowDrawning");
        return c;
    }

    /// <summary>Every clip of the player's machine and of its override sets.</summary>
    public static List<AnimationClip> AllClips()
    {
        var list = Controller.Clips();
        foreach (var set in new[] { Sword, Bow, Gun })
            foreach (var clip in set.Replacements.Values) list.Add(clip);
        return list;
    }
}

/// <summary>
/// The clown's machine: pace-driven locomotion on "Speed" (0 stands, 1 is the clown's full pace),
/// a stare, a give-up and a grab. The gait at "Speed" 1 covers the ground at the pace the machine
/// was made for, so the feet stay planted when "Speed" is the agent's velocity over its speed.
/// </summary>
public static class ClownAnimation
{
    /// <summary>The full pace of <see cref="Controller"/>: a clown's default walking speed.</summary>
    public const float DefaultPace = 2f;
    private static readonly Dictionary<float, AnimatorController> paced = new();

    public static AnimatorController Controller => Paced(DefaultPace);

    /// <summary>The machine for a clown whose full pace ("Speed" 1) is <paramref name="fullPace"/> units per second; one per pace.</summary>
    public static AnimatorController Paced(float fullPace)
    {
        float key = MathF.Round(MathF.Max(fullPace, 0.2f), 2);
        lock (paced)
        {
            if (!paced.TryGetValue(key, out var c)) paced[key] = c = Build(key);
            return c;
        }
    }

    /// <summary>Above this pace the full gait is a run, with a walk at half the pace.</summary>
    public const float RunAbove = 2.6f;

    private static AnimatorController Build(float fullPace)
    {
        var look = HumanoidLook.Clown;
        float hip = Rigs.HipHeight(look);
        var k = new HumanoidClips(hip);
        var c = new AnimatorController("Clown").Float("Speed").Bool("stare").Trigger("giveUp").Trigger("attack");
        var l = c.Layer("Base");
        var blend = new BlendMotion("Speed").Add(0f, ClownClips.Idle(hip));
        if (fullPace > RunAbove) blend.Add(0.5f, ClownClips.Walk(k, fullPace * 0.5f)).Add(1f, ClownClips.Run(k, fullPace));
        else blend.Add(1f, ClownClips.Walk(k, fullPace));
        var loco = l.State("Locomotion", blend);
        var stare = l.State("Stare", ClownClips.Stare());
        var giveUp = l.State("GiveUp", ClownClips.GiveUp());
        var attack = l.State("Attack", ClownClips.Attack());
        loco.To("Stare", 0.3f).If("stare").Less("Speed", 0.05f);
        stare.To("Locomotion", 0.3f).IfNot("stare");
        stare.To("Locomotion", 0.3f).Greater("Speed", 0.1f);
        l.FromAny("GiveUp", 0.2f).If("giveUp");
        l.FromAny("Attack", 0.1f).If("attack");
        giveUp.To("Locomotion", 0.3f).ExitAt(1f);
        attack.To("Locomotion", 0.2f).ExitAt(1f);
        return c;
    }
}

/// <summary>
/// The dogs' machine: "Movement_f" blends idle into the gait (the dog brains write the agent's
/// speed capped at 1, so any pace of 1 or more plays the full gait, made for the dog's pace);
/// "ActionType_int" 1 attacks and 4 eats, 0 is locomotion; "AttackType_int" 1 attacks too;
/// "Sit_b" sits.
/// </summary>
public static class DogAnimation
{
    /// <summary>The full pace of <see cref="Controller"/>.</summary>
    public const float DefaultPace = 3f;
    private static readonly Dictionary<(float, float), AnimatorController> paced = new();

    public static AnimatorController Controller => Paced(DefaultPace);

    /// <summary>
    /// The machine for a dog of <paramref name="size"/> (its look's) whose agent runs at
    /// <paramref name="fullPace"/> units per second; one per pace and size.
    /// </summary>
    public static AnimatorController Paced(float fullPace, float size = 1f)
    {
        var key = (MathF.Round(MathF.Max(fullPace, 0.2f), 2), MathF.Round(MathF.Max(size, 0.2f), 2));
        lock (paced)
        {
            if (!paced.TryGetValue(key, out var c)) paced[key] = c = Build(key.Item1, key.Item2);
            return c;
        }
    }

    private static AnimatorController Build(float fullPace, float size)
    {
        var c = new AnimatorController("Dog").Float("Movement_f").Int("ActionType_int").Int("AttackType_int").Bool("Sit_b");
        var l = c.Layer("Base");
        var gait = DogClips.Trot(fullPace, size);
        // "Movement_f" is the speed up to 1: below it the dog is starting or stopping
        float full = MathF.Min(fullPace, 1f);
        l.State("Locomotion", new BlendMotion("Movement_f").Add(0f, DogClips.Idle()).Add(full, gait));
        var attack = l.State("Attack", DogClips.Attack());
        var eat = l.State("Eat", DogClips.Eat());
        var sit = l.State("Sit", DogClips.Sit(Rigs.BodyHeight(DogLook.Brown)));
        l.FromAny("Attack", 0.15f).Equal("ActionType_int", 1);
        l.FromAny("Attack", 0.15f).Equal("AttackType_int", 1);
        l.FromAny("Eat", 0.25f).Equal("ActionType_int", 4);
        l.FromAny("Sit", 0.3f).If("Sit_b").Equal("ActionType_int", 0);
        foreach (var s in new[] { attack, eat })
            s.To("Locomotion", 0.25f).Equal("ActionType_int", 0).Equal("AttackType_int", 0).IfNot("Sit_b");
        sit.To("Locomotion", 0.3f).IfNot("Sit_b");
        return c;
    }
}

/// <summary>
/// The menu child: "IsWalking" walks; otherwise "IdleType" picks the idle (-1 seated, 0 "Idle",
/// 1 "Sad Idle", 2 "Lifting"). Each idle state plays the clip of its own name.
/// </summary>
public static class MenuKidAnimation
{
    private static AnimatorController? controller;
    public static AnimatorController Controller => controller ??= Build();

    private static AnimatorController Build()
    {
        var look = HumanoidLook.Child;
        float hip = Rigs.HipHeight(look);
        var k = new HumanoidClips(hip);
        var c = new AnimatorController("MenuKid").Bool("IsWalking").Int("IdleType");
        var l = c.Layer("Base");
        l.State("Idle", ChildClips.Idle(hip));
        l.State("Walking", ChildClips.Walking(k));
        l.State("Sad Idle", ChildClips.SadIdle(hip));
        l.State("Lifting", ChildClips.Lifting(hip));
        l.State("SittingIdle", ChildClips.SittingIdle(hip));
        l.DefaultState = "Idle";
        l.FromAny("Walking", 0.2f).If("IsWalking");
        l.FromAny("Idle", 0.2f).IfNot("IsWalking").Equal("IdleType", 0);
        l.FromAny("Sad Idle", 0.25f).IfNot("IsWalking").Equal("IdleType", 1);
        l.FromAny("Lifting", 0.2f).IfNot("IsWalking").Equal("IdleType", 2);
        l.FromAny("SittingIdle", 0.3f).IfNot("IsWalking").Equal("IdleType", -1);
        return c;
    }
}
