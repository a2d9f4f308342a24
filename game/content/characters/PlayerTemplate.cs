using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>The framework's player: capsule, controller and companions, probe points and the animated rig.</summary>
public static class PlayerTemplate
{
    public const float Radius = 0.3f, Height = 1.8f;
    /// <summary>Fingertips above the feet with the arms raised.</summary>
    public const float HandReach = 2.07f;
    /// <summary>How far below a ledge's top the feet hang: the fingers just over the edge.</summary>
    public const float ClimbOffsetY = 1.95f;

    /// <summary>A player in the scene being built, at <paramref name="position"/>.</summary>
    public static PlayerController Create(Vector3 position)
    {
        var root = new SceneObject("Player") { Tag = "Player", Layer = GameLayers.Player };
        root.Transform.Position = position;

        var capsule = root.AddComponent<CharacterCapsule>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0, Height * 0.5f, 0);
        capsule.SkinWidth = 0.08f;
        capsule.StepOffset = 0.3f;

        var player = root.AddComponent<PlayerController>();
        root.AddComponent<PlayerActionState>();
        var slope = root.AddComponent<PlayerCheckSlopeAngle>();
        var zones = root.AddComponent<PlayerOverrideParametersChecker>();
        var ladder = root.AddComponent<PlayerCheckLadderZone>();
        var rope = root.AddComponent<PlayerRopeDetecter>();
        // rides moving platforms by becoming the child of the one under its feet
        root.AddComponent<CheckingMovingPlatformer>().layerAsPlatformer = LayerMask.Layer(GameLayers.Platform);

        var water = root.AddComponent<PlayerCheckWater>();
        water.layerAsWater = LayerMask.Layer(GameLayers.Water);
        water.waterInFX = LevelKit.SplashTemplate();
        water.waterRippleFX = LevelKit.RippleTemplate();
        water.soundJumpIn = Sounds.Get("splash");
        water.soundSwim = Sounds.Get("swim-stroke");
        water.bubblesFX = LevelKit.Bubbles(root.Transform, Height - 0.1f);

        LevelKit.Parachute(root.Transform, Height);

        var checkers = new SceneObject("CheckerPoints", root.Transform);
        checkers.Transform.LocalPosition = Vector3.Zero;
        // probes ahead of the player (the parent turns with the facing): above the head for ledges
        // and low obstacles, a little lower on a ladder, and at the hands for ropes
        var ledgeProbe = Probe("Vertical Checker", checkers.Transform, new Vector3(0.55f, 2.2f, 0));
        var ladderProbe = Probe("Vertical Checker Ladder", checkers.Transform, new Vector3(0.55f, 2f, 0));
        var ropeProbe = Probe("Rope Check Point", checkers.Transform, new Vector3(0f, 1.9f, 0));

        var model = Rigs.Humanoid("Model", HumanoidLook.Player, root.Transform);
        var anim = model.AddComponent<Animator>();
        anim.Controller = PlayerAnimation.Original;
        var helper = model.AddComponent<AnimatorHelper>();
        helper.player = player;

        player.anim = anim;
        player.character_Mesh = model.Transform;
        player.checkerPoints = checkers.Transform;
        player.layerAsGround = GameLayers.Walkable;
        player.layerAsWall = LayerMask.Layer(GameLayers.Wall);
        player.numberOfAirJump = 1;
        player.rotationSmooth = 12f;
        // walls and ledges; the wall jumps are the rig's own (a wall slide is a level's choice)
        // only walls are grabbed and climbed onto: crates to push, steps and floors are not
        player.layersCanGrab = LayerMask.Layer(GameLayers.Wall);
        player.verticalChecker = ledgeProbe;
        player.verticalCheckerClimbLadder = ladderProbe;
        player.climbOffsetPos = new Vector3(0, ClimbOffsetY, 0);
        player.wallJumpClimb = new Vector2(6f, 13f);
        player.wallJumpOff = new Vector2(6f, 6f);
        player.wallLeap = new Vector2(10f, 13f);
        // ladders, ropes, pipes: the hands close on the rung, the knot and the pipe
        player.layerTopPipe = LayerMask.Layer(GameLayers.TopPipe);
        player.hangingOffset = new Vector3(0, -HandReach + 0.07f, -0.1f);
        ladder.layerAsLadder = LayerMask.Layer(GameLayers.Ladder);
        ladder.rootBone = model.Transform.Find(Bones.Hips);
        rope.layerAsRope = LayerMask.Layer(GameLayers.Rope);
        rope.ropeCheckPoint = ropeProbe;
        rope.offsetPlayer = new Vector2(-0.5f, HandReach - 0.07f);
        rope.swingForce = 40f; // the rope carries no body weight of its own: a stronger pump

        slope.layerAsGround = GameLayers.Walkable;
        slope.rootBone = model.Transform.Find(Bones.Hips);
        zones.layerZoneCheck = LayerMask.Layer(GameLayers.Zone);

        player.smokeFX = RunningDust(root.Transform);
        var puff = root.AddComponent<JumpDust>();
        puff.player = player;
        puff.dust = Puff(root.Transform);

        player.soundFootStep = Sounds.Get("footstep-1");
        player.soundJump = Sounds.Jump;
        player.soundHit = Sounds.Hurt;
        player.soundDie = Sounds.Death;
        player.soundLanding = Sounds.Land;
        player.soundSlideSlope = Sounds.Get("slope-slide-loop");
        player.soundRopeJump = Sounds.Get("rope-jump");
        player.soundLadderSteps = Sounds.LadderSteps;
        player.ObjectDragSound = Sounds.Get("drag-loop");
        player.soundSlide = Sounds.Get("slide");
        WeaponKit.Equip(player, model);
        return player;
    }

    /// <summary>A ring of dust at the feet, thrown out at once on a take-off or a landing.</summary>
    private static ParticleSystem Puff(Transform parent)
    {
        var o = new SceneObject("Jump Dust", parent);
        o.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        o.Transform.LocalRotation = MathX.Euler(-90f, 0, 0);
        var dust = o.AddComponent<ParticleSystem>();
        dust.EmissionRate = 0f;
        dust.Looping = true;
        dust.Shape = EmitShape.Cone;
        dust.ConeAngle = 80f;
        dust.Radius = 0.2f;
        dust.SpeedMin = 0.8f; dust.SpeedMax = 1.8f;
        dust.LifetimeMin = 0.3f; dust.LifetimeMax = 0.55f;
        dust.SizeMin = 0.1f; dust.SizeMax = 0.18f;
        dust.EndSize = 2f;
        dust.Gravity = 1.5f;
        dust.StartColor = new Color(0.42f, 0.38f, 0.36f, 0.5f);
        dust.EndColor = new Color(0.3f, 0.28f, 0.27f, 0f);
        dust.MaxParticles = 32;
        return dust;
    }

    private static Transform Probe(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>Puffs of dust kicked up at the feet; the player turns the emission on while it runs.</summary>
    private static ParticleSystem RunningDust(Transform parent)
    {
        var o = new SceneObject("Running Dust", parent);
        o.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var dust = o.AddComponent<ParticleSystem>();
        dust.EmissionEnabled = false;
        dust.EmissionRate = 24f;
        dust.Shape = EmitShape.Cone;
        dust.ConeAngle = 55f;
        dust.Radius = 0.12f;
        dust.SpeedMin = 0.3f; dust.SpeedMax = 0.9f;
        dust.LifetimeMin = 0.35f; dust.LifetimeMax = 0.7f;
        dust.SizeMin = 0.1f; dust.SizeMax = 0.18f;
        dust.EndSize = 2.2f;
        dust.Gravity = -0.4f; // drifts up a little as it spreads
        dust.StartColor = new Color(0.36f, 0.32f, 0.3f, 0.45f); // unlit: kept dim against the night
        dust.EndColor = new Color(0.28f, 0.26f, 0.25f, 0f);
        dust.MaxParticles = 48;
        return dust;
    }
}

/// <summary>Kicks up a puff of dust when the player leaves the ground and when it lands.</summary>
public sealed class JumpDust : Component
{
    public PlayerController? player;
    public ParticleSystem? dust;
    public int takeOff = 8, landing = 14;
    [NonSerialized] private bool wasGrounded = true;
    [NonSerialized] private float airTime;

    public override void OnLateFrame()
    {
        if (player == null || dust == null) return;
        bool grounded = player.isGrounded;
        if (!grounded) airTime += Time.FrameTime;
        if (grounded != wasGrounded)
        {
            // a step down a stair is no landing: only a real time in the air raises dust
            if (!grounded) dust.Emit(takeOff);
            else if (airTime > 0.25f) dust.Emit(landing);
            if (grounded) airTime = 0f;
        }
        wasGrounded = grounded;
    }
}
