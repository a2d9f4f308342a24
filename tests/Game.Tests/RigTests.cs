/*
 * Builds each character's rig in a test scene and checks its bones, skinned shapes and height,
 * then puts an animator on it to check that clips, parameters, states and events agree with each
 * other. Build and ControllerOf turn a name from the shared Characters list into a rig and a
 * controller for the theories. A test that opens a scene constructs its GameHost first, then fills
 * its locals inside the scene callback and reads them once OpenScene has returned. The two player
 * tests that look only at clip and controller data open no scene. RockCatcher sits beside the
 * animator and records the events that the child's clips raise.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests;

public class RigTests
{
    /// <summary>
    /// A name added here needs its own arm in Build and in the height table. Otherwise it is built
    /// as the brown dog but checked against the humanoid bones, because only the exact name "Dog"
    /// selects the dog's bone list.
    /// </summary>
    public static TheoryData<string> Characters => new() { "Player", "Clown", "Child", "Enemy", "Dog" };

    private static SceneObject Build(string who) => who switch
    {
        "Player" => Rigs.Humanoid("Player", HumanoidLook.Player),
        "Clown" => Rigs.Humanoid("Clown", HumanoidLook.Clown),
        "Child" => Rigs.Humanoid("Child", HumanoidLook.Child),
        "Enemy" => Rigs.Humanoid("Enemy", HumanoidLook.Enemy),
        _ => Rigs.Quadruped("Dog", DogLook.Brown),
    };

    /// <summary>
    /// Null means that the character has no controller to test here, and the clip theory then
    /// returns early and passes without looking at a clip.
    /// </summary>
    private static RuntimeAnimatorController? ControllerOf(string who) => who switch
    {
        "Player" => PlayerAnimation.Controller,
        "Clown" => ClownAnimation.Controller,
        "Child" => MenuKidAnimation.Controller,
        "Dog" => DogAnimation.Controller,
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_rig_has_its_named_bones_with_skinned_shapes_standing_on_the_ground(string who)
    {
        var host = new GameHost(new SceneRegistry());
        SceneObject rig = null!;
        World.OpenScene("Test", _ => rig = Build(who));
        var bones = who == "Dog" ? DogBones.All : Bones.Humanoid;
        // Each entry is a path looked up from the rig's root. A bone must also have no local
        // rotation at rest, so the rest pose has to be shaped by positions alone.
        foreach (var path in bones)
        {
            var bone = rig.Transform.Find(path);
            Assert.True(bone != null, $"{who} lacks {path}");
            Assert.Equal(Quaternion.Identity, bone!.LocalRotation);
        }
        var meshes = rig.GetComponentsInChildren<MeshRenderer>();
        // These are minimums, so adding shapes to a rig keeps the test passing while losing one
        // may not.
        Assert.True(meshes.Count >= (who == "Dog" ? 15 : 17));
        Assert.All(meshes, m => Assert.True(m.IsSkinned));
        // The lowest shape touches the ground plane of the root.
        float lowest = float.MaxValue, highest = float.MinValue;
        // Each shape counts as one unit high before scaling, centred on its transform. A shape at
        // height 0.1 with a world Y scale of 0.2 therefore spans 0 to 0.2.
        foreach (var m in meshes)
        {
            var t = m.Transform;
            var half = t.LossyScale.Y / 2f;
            lowest = MathF.Min(lowest, t.Position.Y - half);
            highest = MathF.Max(highest, t.Position.Y + half);
        }
        Assert.InRange(lowest, -0.05f, 0.05f);
        // Total height in world units, with 0.2 of slack either way: the player may measure 1.6 to
        // 2.0 and the dog 0.75 to 1.15.
        float expected = who switch { "Player" => 1.8f, "Clown" => 2.3f, "Child" => 1.2f, "Enemy" => 1.85f, _ => 0.95f };
        Assert.InRange(highest, expected - 0.2f, expected + 0.2f);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_clip_animates_only_bones_its_rig_has_and_the_machine_runs_clean(string who)
    {
        var controller = ControllerOf(who);
        if (controller == null) return; // enemies take their machines from the enemy code
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = 0.05f };
        // The log is shared static state. Clearing it before the scene opens drops entries from
        // earlier tests but keeps whatever building this rig logs.
        Log.Clear();
        Animator anim = null!;
        World.OpenScene("Test", _ =>
        {
            var r = Build(who);
            anim = r.AddComponent<Animator>();
            anim.Controller = controller;
        });
        var clips = who == "Player" ? PlayerAnimation.AllClips() : controller.Base.Clips();
        Assert.NotEmpty(clips);
        // Curve paths are resolved from the animator's own transform, so they must be relative to
        // the rig's root. The message names the clip and the path, as one theory case covers many
        // of both.
        foreach (var clip in clips)
            foreach (var curve in clip.Curves)
                Assert.True(anim.Transform.Find(curve.Path) != null, $"clip {clip.Name} of {who} animates missing '{curve.Path}'");
        // 40 frames of 0.05 s play 2 s of animation with the controller's parameters left at their
        // starting values.
        host.RunFrames(40);
        Assert.Equal(0, World.UnhandledExceptions);
        Assert.Equal(0, Log.EngineErrorCount);
        // This matches on the message text, so rewording that log message would leave the check
        // passing without testing anything.
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("not below"));
    }

    [Fact]
    public void The_player_machine_has_every_parameter_of_the_controller_with_its_kind_and_consumes_every_trigger()
    {
        var c = PlayerAnimation.Controller;
        // The index is checked before it is used, so a missing parameter fails with its name
        // instead of an out-of-range lookup.
        void Kind(string[] names, AnimatorParameterType type)
        {
            foreach (var n in names)
            {
                int i = c.ParameterIndex(n);
                Assert.True(i >= 0, n);
                Assert.Equal(type, c.Parameters[i].Type);
            }
        }
        Kind(new[] { "inputX", "inputY", "climbingRopeDirection", "numberAirJump", "swingDirection" }, AnimatorParameterType.Int);
        Kind(new[] { "speed", "speedForward", "height speed" }, AnimatorParameterType.Float);
        Kind(new[] { "isGrounded", "isDead", "isCrouching", "ledgeClimbing", "lowLedgeClimbing", "isDropToLadder", "swimming", "ForcePush" }, AnimatorParameterType.Bool);
        // Gathers each parameter named by a condition, on any-state and ordinary transitions in
        // all layers. This reads the structure only: no state is entered, so a trigger counts as
        // consumed once any condition mentions it.
        var consumed = new HashSet<string>();
        foreach (var l in c.Layers)
        {
            foreach (var t in l.AnyStateTransitions) foreach (var k in t.Conditions) consumed.Add(k.Parameter);
            foreach (var s in l.States) foreach (var t in s.Transitions) foreach (var k in t.Conditions) consumed.Add(k.Parameter);
        }
        foreach (var trigger in PlayerAnimation.TriggerParameters)
        {
            Assert.Equal(AnimatorParameterType.Trigger, c.Parameters[c.ParameterIndex(trigger)].Type);
            Assert.Contains(trigger, consumed);
        }
    }

    [Fact]
    public void The_player_clips_report_the_events_the_player_listens_for()
    {
        // Maps a clip's name to its event names in the order the clip holds them. If two clips
        // share a name, the later one replaces the earlier.
        var events = new Dictionary<string, List<string>>();
        foreach (var clip in PlayerAnimation.AllClips())
            events[clip.Name] = clip.Events.Select(e => e.Operation).ToList();
        // Only the footsteps are counted, so these clips may carry other events as well.
        foreach (var clip in new[] { "Walk", "Run", "Sprint" }) Assert.Equal(2, events[clip].Count(e => e == "FootStep"));
        Assert.Contains("AnimDrawWeapon", events["DrawWeapon"]);
        Assert.Contains("AnimFinishSheathWeapon", events["SheatheWeapon"]);
        // Comparing whole lists fixes the order and forbids extra events: the target check comes
        // first, then the combo opens, then the attack resets.
        foreach (var clip in new[] { "Attack1", "Attack2", "Attack3", "AttackHeavy" })
            Assert.Equal(new[] { "AnimEventCheckTarget", "AnimAllowNextCombo", "AnimResetMeleeAttack" }, events[clip]);
        Assert.Equal(new[] { "AnimReadyToShoot", "AnimReadyDrawning" }, events["BowDraw"]);
        Assert.Equal(new[] { "AnimBowShoot", "AnimShootFinish" }, events["BowShoot"]);
        Assert.Contains("SwimAction", events["Swim"]);
        // The lookup goes through the controller, so the clip must be used there under this name;
        // First throws if it is not.
        Assert.True(PlayerAnimation.Controller.Clips().First(k => k.Name == "LedgeClimb").HasRootMotion);
        Assert.True(PlayerAnimation.Controller.Clips().First(k => k.Name == "DropToLadder").HasRootMotion);
    }

    /// <summary>Follows the child's idle routine: set the idle type, wait for the state, then for its clip.</summary>
    [Theory]
    [InlineData(0, "Idle")]
    [InlineData(1, "Sad Idle")]
    [InlineData(2, "Lifting")]
    [InlineData(-1, "SittingIdle")]
    public void The_child_reaches_the_idle_state_of_the_idle_type_and_finds_its_clip_by_name(int idleType, string state)
    {
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = 1f / 30f };
        Animator anim = null!;
        World.OpenScene("Test", _ =>
        {
            var kid = Rigs.Humanoid("Kid", HumanoidLook.Child);
            anim = kid.AddComponent<Animator>();
            anim.Controller = MenuKidAnimation.Controller;
        });
        // Walking first means that each idle, the one for type 0 included, has to be reached
        // through a transition and cannot pass by being the starting state.
        anim.SetBool("IsWalking", true);
        host.RunFrames(20);
        Assert.Equal("Walking", anim.GetCurrentStateInfo().Name);
        anim.SetBool("IsWalking", false);
        anim.SetInteger("IdleType", idleType);
        Assert.True(host.RunUntil(() => anim.GetCurrentStateInfo().IsName(state), 30));
        // The state's name is used as the clip's name, so renaming one without the other breaks
        // this lookup.
        var clip = anim.FindClip(state);
        Assert.NotNull(clip);
        Assert.True(clip!.Length > 1f);
    }

    [Fact]
    public void The_lifting_idle_picks_up_and_hides_the_rock_and_the_plain_idle_kicks_it()
    {
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = 1f / 30f };
        Animator anim = null!;
        RockCatcher catcher = null!;
        World.OpenScene("Test", _ =>
        {
            var kid = Rigs.Humanoid("Kid", HumanoidLook.Child);
            anim = kid.AddComponent<Animator>();
            anim.Controller = MenuKidAnimation.Controller;
            catcher = kid.AddComponent<RockCatcher>();
        });
        anim.SetInteger("IdleType", 2);
        // The list must match exactly, so within 4.5 s, including the change of state, each event
        // has to arrive once and in this order.
        host.RunSeconds(4.5f);
        Assert.Equal(new[] { "RockPicked", "HideRock" }, catcher.Calls);
        // Emptied so that the next comparison sees only what the plain idle raises.
        catcher.Calls.Clear();
        anim.SetInteger("IdleType", 0);
        host.RunSeconds(4f);
        Assert.Equal(new[] { "KickRock" }, catcher.Calls);
    }
}

/// <summary>
/// Keeps the calls in arrival order. The tests never call these methods themselves, so their names
/// must stay in step with the events in the child's clips.
/// </summary>
public sealed class RockCatcher : Component
{
    public readonly List<string> Calls = new();
    public void RockPicked() => Calls.Add(nameof(RockPicked));
    public void HideRock() => Calls.Add(nameof(HideRock));
    public void KickRock() => Calls.Add(nameof(KickRock));
}
