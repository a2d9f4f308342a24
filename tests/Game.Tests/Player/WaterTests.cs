using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>Water, the air supply and the dive; the sprint slide; wind and the parachute; the support under the feet.</summary>
public class WaterTests
{
    private const float Dt = 1f / 60f;
    // a basin standing on the floor: its surface at y = 4, so the swim line is at 2.5
    private const float Surface = 4f, Line = 2.5f;

    private static PlayerWorld Pool(Vector3 start) =>
        PlayerWorld.Create(extra: _ => LevelKit.Water("Pool", -6, 6, Surface, 0), start: start);

    private static int Splashes() =>
        SceneObject.FindAllOfType<ParticleSystem>().Count(s => s.Object.Name.StartsWith("Splash") && s.Object.ActiveInHierarchy);

    [Fact]
    public void A_fast_fall_into_water_splashes_and_walking_in_does_not()
    {
        // dropped from 6 above the surface it enters at about 20 units/s
        var w = Pool(new Vector3(-12, 0, 0));
        var p = w.Current;
        p.SetPosition(new Vector2(0, Surface + 6f));
        int before = Splashes();
        w.Run(60);
        Assert.True(p.IsInWaterZone);
        Assert.Equal(before + 1, Splashes());

        // a shallow trough walked into: in water, no splash
        var dry = PlayerWorld.Create(extra: _ => LevelKit.Water("Trough", 2, 12, 0.9f, 0), start: new Vector3(-2, 0, 0));
        var q = dry.Current;
        int none = Splashes();
        bool wet = false;
        dry.Run(120, () => { q.input.X = 1f; wet |= q.IsInWaterZone; });
        Assert.True(wet);
        Assert.Equal(none, Splashes());
    }

    [Fact]
    public void Entering_from_above_keeps_the_fall_until_below_the_swim_depth_then_slows_and_floats_up_to_the_line()
    {
        var w = Pool(new Vector3(-12, 0, 0));
        var p = w.Current;
        p.SetPosition(new Vector2(0, Surface + 6f));
        while (!p.IsInWaterZone) w.Run(1);
        float entry = p.velocity.Y;
        Assert.True(entry < -15f, $"fell in at {entry}");
        // above the swim depth the fall goes on unchanged
        while (p.Transform.Position.Y > Line)
        {
            Assert.Equal(entry, p.velocity.Y, 3);
            w.Run(1);
        }
        // deeper: at most 3 units/s, slowing by 6 units/s²
        w.Run(1);
        float last = p.velocity.Y;
        Assert.Equal(-3f + 6f * Dt, last, 3);
        while (p.velocity.Y < 0f)
        {
            w.Run(1);
            Assert.True(p.velocity.Y >= -3f);
            if (p.velocity.Y < 0f) Assert.Equal(last + 6f * Dt, p.velocity.Y, 3);
            last = p.velocity.Y;
        }
        float deepest = p.Transform.Position.Y;
        Assert.True(deepest < Line - 0.3f, $"went down to {deepest}");
        // then floats up at no more than 2 units/s and stays on the line
        float y = deepest;
        for (int i = 0; i < 120; i++)
        {
            w.Run(1);
            float ny = p.Transform.Position.Y;
            Assert.True(ny - y <= 2f * Dt + 1e-4f, $"rose {ny - y} in a frame");
            y = ny;
        }
        Assert.Equal(Line, y, 2);
        Assert.False(p.isGrounded);
        Assert.True(p.anim!.GetBool("isInWaterZone"));
        w.Run(60, () => p.input.X = 1f);
        Assert.True(p.anim.GetBool("swimming"));
    }

    private static PlayerController Swimmer(out PlayerWorld w)
    {
        w = Pool(new Vector3(-12, 0, 0));
        var p = w.Current;
        p.SetPosition(new Vector2(0, Line));
        w.Run(10);
        Assert.True(p.IsInWaterZone);
        return p;
    }

    [Fact]
    public void A_dive_goes_straight_down_for_half_a_second_before_it_can_be_steered()
    {
        var p = Swimmer(out var w);
        p.input.Y = -1f;
        w.Run(1);
        Assert.True(p.IsUnderWater);
        p.input.Y = 1f; // steering up at once is not heard yet
        for (int i = 0; i < 28; i++)
        {
            w.Run(1);
            Assert.Equal(-2f, p.velocity.Y, 3);
        }
        w.Run(6);
        Assert.Equal(2f, p.velocity.Y, 3);
        // rising back above the swim depth surfaces
        w.Run(60);
        Assert.False(p.IsUnderWater);
        Assert.False(p.allowUnderSwimming);
    }

    [Fact]
    public void Air_runs_out_after_the_time_out_under_water_and_a_single_frame_up_refills_it()
    {
        var p = Swimmer(out var w);
        var water = p.GetComponent<PlayerCheckWater>()!;
        Assert.Equal(water.oxygenDrainTimeOut, water.oxygenRemainTime);
        p.input.Y = -1f;
        w.Run(1);
        p.input.Y = 0f; // hover under the line
        w.Run(60 * 3);
        Assert.InRange(water.oxygenRemainTime, 1.9f, 2.1f);
        // one frame at the surface: full again
        water.isUnderWater = false;
        p.velocity.Y = 0f;
        w.Run(1);
        Assert.Equal(water.oxygenDrainTimeOut, water.oxygenRemainTime);
        // a full five seconds down from there drowns
        p.input.Y = -1f;
        w.Run(1);
        p.input.Y = 0f;
        w.Run(60 * 5 - 10);
        Assert.False(p.isDead);
        w.Run(15);
        Assert.True(p.isDead);
        Assert.Equal(GameState.GameOver, w.Manager.gameState);
        Assert.False(p.allowUnderSwimming);
    }

    [Fact]
    public void The_air_bar_shows_only_while_diving_and_empties_with_the_air()
    {
        OxygenBar bar = null!;
        var w = PlayerWorld.Create(extra: _ =>
        {
            LevelKit.Water("Pool", -6, 6, Surface, 0);
            LevelKit.ControllerOverlay(out SceneObject overlay);
            bar = overlay.GetComponent<OxygenBar>()!;
        }, start: new Vector3(-12, 0, 0));
        var p = w.Current;
        var track = bar.oxygenImage!.Transform.Parent!.Object;
        p.SetPosition(new Vector2(0, Line));
        w.Run(10);
        Assert.False(track.ActiveSelf);
        p.input.Y = -1f;
        w.Run(1);
        p.input.Y = 0f;
        w.Run(60 * 2);
        Assert.True(track.ActiveSelf);
        Assert.InRange(bar.oxygenImage.FillAmount, 0.55f, 0.65f); // 3 of 5 seconds left
        p.input.Y = 1f;
        w.Run(60);
        Assert.False(p.IsUnderWater);
        Assert.False(track.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_water_from_a_dive_ends_the_dive_so_the_air_refills_on_land()
    {
        var p = Swimmer(out var w);
        var water = p.GetComponent<PlayerCheckWater>()!;
        p.input.Y = -1f;
        w.Run(1);
        p.SetPosition(new Vector2(-12, 0.02f));
        w.Run(2);
        Assert.False(p.IsUnderWater);
        w.Run(60 * 6);
        Assert.False(p.isDead);
        Assert.Equal(water.oxygenDrainTimeOut, water.oxygenRemainTime);
    }

    [Fact]
    public void Wading_in_the_band_below_the_surface_halves_the_speed()
    {
        // a basin 1.2 deep: standing on its floor the player is 1.2 below the zone y
        var w = PlayerWorld.Create(extra: _ => LevelKit.Water("Ford", -10, 10, 1.2f, 0), start: new Vector3(0, 0, 0));
        var p = w.Current;
        w.Run(120, () => p.input.X = 1f);
        Assert.True(p.IsInWaterZone);
        Assert.Equal(p.runSpeed * 0.5f, p.velocity.X, 1);
    }

    // ---- the slide ----

    [Theory]
    [InlineData(true, true, true)]    // sprinting on the ground: slides
    [InlineData(false, true, false)]  // running, not sprinting
    [InlineData(true, false, false)]  // sprinting in the air
    public void A_slide_needs_a_sprint_on_the_ground(bool sprinting, bool grounded, bool slides)
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        w.Run(30, () => p.input.X = 1f);
        if (sprinting) p.playerActionState!.SetState(Player_Action_State.Sprinting);
        w.Run(5, () => p.input.X = 1f);
        if (!grounded) { p.Jump(-1f); w.Run(3, () => p.input.X = 1f); }
        p.SlideOn();
        Assert.Equal(slides, p.IsSliding);
        Assert.Equal(slides ? p.slidingCapsultHeight : PlayerTemplate.Height, p.Capsule!.Height, 3);
    }

    [Fact]
    public void A_slide_takes_the_player_under_a_low_gap_and_ends_after_its_time_there_with_the_capsule_regrown()
    {
        // a beam leaving 1.1 of room from x = 3 to x = 19
        var w = PlayerWorld.Create(extra: _ => LevelKit.Block("Beam", new Vector3(11, 1.6f, 0), new Vector3(16, 1f, 3), LevelKit.Stone));
        var p = w.Current;
        p.playerActionState!.SetState(Player_Action_State.Sprinting);
        w.Run(20, () => p.input.X = 1f);
        p.SlideOn();
        Assert.True(p.IsSliding);
        float x0 = p.Transform.Position.X;
        int frames = 0;
        while (p.IsSliding && frames < 200) { w.Run(1, () => p.input.X = 1f); frames++; }
        Assert.InRange(frames, 59, 61); // slidingTime 1 s, low gap or not
        Assert.True(p.Transform.Position.X > 3.5f, $"got under the beam: {x0} → {p.Transform.Position.X}");
        Assert.True(p.Transform.Position.X < 18f);
        Assert.Equal(PlayerTemplate.Height, p.Capsule!.Height, 3);
        Assert.Equal(PlayerTemplate.Height * 0.5f, p.Capsule.Center.Y, 3);
        w.Run(1);
        Assert.False(p.anim!.GetBool("isSliding"));
    }

    [Fact]
    public void A_jump_from_the_ground_ends_the_slide()
    {
        var w = PlayerWorld.Create();
        var p = w.Current;
        p.playerActionState!.SetState(Player_Action_State.Sprinting);
        w.Run(20, () => p.input.X = 1f);
        p.SlideOn();
        w.Run(5);
        Assert.True(p.anim!.GetBool("isSliding"));
        p.Jump(-1f);
        Assert.False(p.IsSliding);
        Assert.Equal(PlayerTemplate.Height, p.Capsule!.Height, 3);
    }

    // ---- wind ----

    [Fact]
    public void In_a_wind_shaft_a_fall_drifts_at_a_fifth_of_a_unit_and_the_parachute_rises_at_one_point_two()
    {
        var w = PlayerWorld.Create(extra: _ => LevelKit.WindShaft("Shaft", -3, 3, 0, 12), start: new Vector3(-10, 0, 0));
        var p = w.Current;
        p.SetPosition(new Vector2(0, 6f));
        w.Run(3);
        Assert.Equal(PlayerState.Windy, p.playerState);
        float y = p.Transform.Position.Y;
        w.Run(60, () => Assert.True(p.velocity.Y >= -0.2f - 1e-5f));
        Assert.Equal(-0.2f, (p.Transform.Position.Y - y), 1);
        Assert.True(p.anim!.GetBool("isInWindZone"));

        p.SetParachute(true);
        w.Run(1);
        y = p.Transform.Position.Y;
        w.Run(60);
        Assert.Equal(1.2f, p.velocity.Y, 3);
        Assert.Equal(1.2f, p.Transform.Position.Y - y, 1);
        // rising out of the top of the shaft puts the parachute away
        for (int i = 0; i < 600 && p.playerState == PlayerState.Windy; i++) w.Run(1);
        Assert.Equal(PlayerState.Ground, p.playerState);
        Assert.False(p.isUsingPatachute);
    }

    // ---- the support under the feet ----

    [Fact]
    public void On_a_turning_support_the_player_turns_with_it_in_place_and_stands_upright_again_off_it()
    {
        var w = PlayerWorld.Create(extra: _ => LevelKit.Turntable("Turntable", new Vector3(0, 0.6f, 0), 1.5f, 45f), start: new Vector3(0, 0.6f, 0));
        var p = w.Current;
        w.Run(10);
        Assert.True(p.isGrounded);
        float yaw0 = MathX.ToEuler(p.Transform.Rotation).Y;
        float meshYaw0 = MathX.ToEuler(p.character_Mesh!.Rotation).Y;
        var at = p.Transform.Position;
        w.Run(60, () => Assert.True(p.isGrounded));
        float turned = MathX.DeltaAngle(yaw0, MathX.ToEuler(p.Transform.Rotation).Y);
        Assert.Equal(45f, turned, 0);
        Assert.Equal(45f, MathX.DeltaAngle(meshYaw0, MathX.ToEuler(p.character_Mesh.Rotation).Y), 0); // the body turns along
        Assert.True(Vector3.Distance(at, p.Transform.Position) < 0.05f, "turned, not carried");
        // walking off it, the player stands square to the course again and faces where it walks
        w.Run(90, () => p.input.X = -1f);
        Assert.True(p.Transform.Position.X < -2f);
        Assert.Equal(0f, MathX.ToEuler(p.Transform.Rotation).Y, 2);
        Assert.False(p.isFacingRight);
    }

    [Fact]
    public void A_support_moving_down_keeps_the_player_grounded_on_it()
    {
        SceneObject lift = null!;
        var w = PlayerWorld.Create(extra: _ => lift = LevelKit.Block("Lift", new Vector3(0, 2.8f, 0), new Vector3(3, 0.4f, 3), LevelKit.Boards),
            start: new Vector3(0, 3f, 0));
        var p = w.Current;
        w.Run(10);
        Assert.True(p.isGrounded);
        // the player lags behind a support sinking faster than it settles: past the plain ground
        // tolerance in about a quarter of a second, within the widened one for over half a second
        int airborne = 0;
        w.Run(36, () =>
        {
            lift.Transform.Position += new Vector3(0, -0.5f * Dt, 0);
            if (!p.isGrounded) airborne++;
        });
        Assert.Equal(0, airborne);
        Assert.True(p.PlatformMovesVertically);
    }
}
