using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>
/// Plays the framework's course with the keyboard as a person would: each frame it looks at where
/// the player is and decides the keys. Every station of the course adds its own moves in
/// <see cref="Decide"/>, so all the tests that cross the course cross it the same way.
/// </summary>
internal sealed class DemoPilot
{
    private int jumpFrames, frame;
    private int turntableFrames;
    private bool bagOpened;
    private int menuStep;
    private Playthrough.DemoPlatformsPilot? platforms;
    private ClimbingCourseScript? climbing;

    /// <summary>The climbing station's own script, and what it saw.</summary>
    public ClimbingCourseScript Climbing => climbing ??= new ClimbingCourseScript(SceneObject.Find("Climb Checkpoint")!.Transform.Position.X - 1f);

    private int strikeWait;
    private readonly List<Transform> dummies = new();
    private readonly List<EnemyBase> enemies = new();
    /// <summary>Sword presses made at the weapons station.</summary>
    public int Strikes { get; private set; }

    /// <summary>Call once the course is open: the practice dummies that stand in the way are remembered.</summary>
    public DemoPilot()
    {
        foreach (var d in SceneObject.FindAllOfType<DemoWeapons.DamageDummy>())
            if (d.Transform.Position.Z == 0f) dummies.Add(d.Transform);
        // the combat station's enemies, the one that drops in later included
        foreach (var e in SceneObject.FindAllOfType<EnemyBase>()) enemies.Add(e);
        foreach (var d in SceneObject.FindAllOfType<DemoCombat.DropInWhenNear>())
            if (d.enemy?.GetComponent<EnemyBase>() is { } e) enemies.Add(e);
    }

    /// <summary>Where the combat station starts.</summary>
    public static float CombatStation => SceneObject.Find("Combat Run")!.Transform.Position.X - DemoCombat.Length * 0.5f;

    /// <summary>Where the weapons station starts.</summary>
    public static float WeaponsStation => SceneObject.Find("Weapons Run")!.Transform.Position.X - DemoWeapons.Length * 0.5f;

    /// <summary>Sets this frame's keys for <paramref name="p"/>.</summary>
    public void Steer(PlayerController p)
    {
        InputState.BeginFrame();
        frame++;
        // the climbing station plays its own script (walls, ledges, ladders, the pipe and the rope)
        if (Climbing.Covers(p.Transform.Position.X))
        {
            Climbing.Steer(p);
            return;
        }
        Decide(p, out bool jump, out bool crouch, out bool letGo);
        DecideWater(p, ref jump, ref crouch, ref letGo, out bool up, out bool sprint);
        // the moving-platform station: wait for the shuttle and the cart and ride them; the lift holds the player
        platforms ??= new Playthrough.DemoPlatformsPilot();
        if (platforms.HoldRight(p) is bool hold) letGo = !hold;
        // a press is held for 20 frames (a full jump), then released for two
        if (jumpFrames > 0) { jumpFrames++; if (jumpFrames > 22) jumpFrames = 0; }
        else if (jump) jumpFrames = 1;
        // the combat station: creep up on an enemy turned away, so the sword strikes it from behind:
        // steps in pulses stay under the sneaking pace, too quiet to be heard
        if (SneakUp(p)) letGo |= p.velocity.X > p.sneakingSpeed * 0.8f;
        Interact(p, ref letGo, out var tap);
        // a tap is a press of one frame every fourth frame
        bool tapNow = frame % 4 == 0;
        InputState.SetKey(Key.D, !letGo);
        InputState.SetKey(Key.A, false);
        InputState.SetKey(Key.W, false);
        InputState.SetKey(Key.S, crouch);
        InputState.SetKey(Key.Space, jumpFrames is > 0 and <= 20);
        InputState.SetKey(Key.W, up);
        InputState.SetKey(Key.LeftShift, sprint);
        InputState.SetKey(Key.L, tap == Key.L && tapNow);
        InputState.SetKey(Key.Enter, tap == Key.Enter && tapNow);
        InputState.SetKey(Key.Backquote, tap == Key.Backquote && tapNow);
        InputState.SetKey(Key.Escape, tap == Key.Escape && tapNow);
        InputState.SetKey(Key.J, StrikeDummy(p));
    }

    /// <summary>The water station: jump into the pool, dive under the divider and climb out; sprint and
    /// slide under the beam; ride the wind shaft up on the parachute; stand on the turntable a while.</summary>
    private void DecideWater(PlayerController p, ref bool jump, ref bool crouch, ref bool letGo, out bool up, out bool sprint)
    {
        var pos = p.Transform.Position;
        float w = pos.X - DemoWater.X0;
        float top = Demo.StationTop;
        up = false;
        sprint = false;
        if (w < 0f || w > DemoWater.EndX) return;
        // into the pool with a jump (a splash)
        jump |= w > DemoWater.PoolX0 - 1.4f && w < DemoWater.PoolX0 - 0.6f && p.isGrounded;
        if (p.IsInWaterZone && w < DemoWater.DividerX1 + 0.8f)
        {
            // down under the divider: sink until the head clears its foot, then swim on
            crouch = true;
            bool deepEnough = pos.Y + 1.9f < top - DemoWater.DividerDip;
            if (!deepEnough && w > DemoWater.DividerX0 - 1.2f) letGo = true;
        }
        else if (p.IsInWaterZone)
        {
            // past it: up to the line (a moment after letting go of down), then out over the far wall
            up = p.IsUnderWater && w > DemoWater.DividerX1 + 1.3f;
            jump |= !p.IsUnderWater && w > DemoWater.PoolX1 - 1.5f;
        }
        // the beam: a sprint, and down to slide (pressed again if the slide ends beneath it)
        if (w > DemoWater.BeamX0 - 2.8f && w < DemoWater.BeamX1 + 0.6f)
        {
            sprint = true;
            crouch |= w > DemoWater.BeamX0 - 0.9f && p.isGrounded && !p.IsSliding;
        }
        // the turntable: stop on it for two seconds
        if (MathF.Abs(w - DemoWater.TurntableX) < 1.1f && turntableFrames < 120)
        {
            letGo = true;
            if (p.isGrounded && MathF.Abs(p.velocity.X) < 0.1f) turntableFrames++;
        }
    }

    /// <summary>An enemy still standing: alive, in the scene and on the path.</summary>
    private static bool Standing(EnemyBase e) => e.IsLive() && e.Object.ActiveInHierarchy && e switch
    {
        MeleeEnemy m => !m.IsDead,
        EnemyController g => !g.IsDead,
        ThrowGrenadeEnemy t => !t.isDead,
        _ => false,
    };

    private bool SneakUp(PlayerController p)
    {
        var pos = p.Transform.Position;
        foreach (var e in enemies)
        {
            if (!Standing(e) || e.isDetectingPlayer || !e.isBaseEnemyFacingRight) continue;
            float dx = e.Transform.Position.X - pos.X;
            if (dx > 0.5f && dx < 8f && MathF.Abs(e.Transform.Position.Y - pos.Y) < 1.5f) return true;
        }
        return false;
    }

    /// <summary>A dummy or an enemy in reach gets a tap of the sword every 20 frames, so the combo runs through it.</summary>
    private bool StrikeDummy(PlayerController p)
    {
        float x = p.Transform.Position.X;
        bool inReach = false;
        foreach (var d in dummies)
            if (d.IsLive() && d.Position.X - x is > 0f and < 1.4f) inReach = true;
        foreach (var e in enemies)
            if (Standing(e) && e.Transform.Position.X - x is > 0f and < 1.7f && MathF.Abs(e.Transform.Position.Y - p.Transform.Position.Y) < 1.5f) inReach = true;
        if (strikeWait > 0) strikeWait--;
        if (!inReach || strikeWait > 0) return false;
        strikeWait = 20;
        Strikes++;
        return true;
    }

    /// <summary>
    /// The interaction station: stop at each pick-up taken with the action button and press it; at
    /// the door and the switch press it, then use the first item in the bag (the one they take); after
    /// the switch open the bag from the keyboard and try the tonic, then close it; pull the lever once.
    /// </summary>
    private void Interact(PlayerController p, ref bool letGo, out Key tap)
    {
        tap = Key.None;
        var bag = InteractiveItemManager.Instance;
        if (bag.IsLive() && bag!.isOpenning)
        {
            letGo = true;
            if (bag.availableObj != null) { tap = Key.Enter; return; }
            // from the menu: press the slot, press its use button, then close the bag
            bagOpened = true;
            bool shown = SlotUseShown(bag, out bool anySlot);
            if (menuStep == 0 && shown) menuStep = 1;
            else if (menuStep == 1 && !shown) menuStep = 2;
            tap = menuStep == 2 || !anySlot ? Key.Escape : Key.Enter;
            return;
        }
        float h = p.Transform.Position.X - DemoInteraction.X0;
        if (h < -1f || h > DemoInteraction.Length) return;
        // a move pressed while a new weapon is held up is not taken: let go, press again after
        if (!p.isPlaying) { letGo = true; return; }
        foreach (var (at, name) in Stops)
        {
            if (h < at - 1.3f || h > at + 0.4f || !SceneObject.Find(name).IsLive()) continue;
            letGo = true;
            tap = Key.L;
            return;
        }
        var door = SceneObject.Find("Locked Door");
        if (door != null && door.GetComponent<Collider>()!.Enabled && h > DemoInteraction.Door - 1.5f && h < DemoInteraction.Door)
        {
            letGo = true;
            tap = Key.L;
            return;
        }
        var sw = SceneObject.Find("Switch Box");
        if (sw != null && sw.GetComponent<Collider>()!.Enabled && h > DemoInteraction.Switch - 1.2f && h < DemoInteraction.Switch + 0.3f)
        {
            letGo = true;
            tap = Key.L;
            return;
        }
        if (!bagOpened && h > DemoInteraction.Switch + 0.3f && h < DemoInteraction.Lever - 1.2f)
        {
            letGo = true;
            tap = Key.Backquote;
            return;
        }
        var lever = SceneObject.FindFirstOfType<LeverAction>();
        if (lever != null && !lever.state && h > DemoInteraction.Lever - 1.2f && h < DemoInteraction.Lever + 0.3f)
        {
            letGo = true;
            tap = Key.L;
        }
    }

    private static bool SlotUseShown(InteractiveItemManager bag, out bool anySlot)
    {
        anySlot = false;
        bool shown = false;
        foreach (var slot in bag.itemList)
        {
            if (!slot.Object.ActiveInHierarchy) continue;
            anySlot = true;
            shown |= slot.useObject != null && slot.useObject.ActiveSelf;
        }
        return shown;
    }

    private static readonly (float At, string Name)[] Stops =
    [
        (DemoInteraction.BigCoin, DemoInteraction.BigCoinPickup), (DemoInteraction.Arrows, DemoInteraction.ArrowPickup),
        (DemoInteraction.Tonic, DemoInteraction.TonicPickup), (DemoInteraction.Key, DemoInteraction.KeyPickup),
        (DemoInteraction.Fuse, DemoInteraction.FusePickup), (DemoInteraction.Bow, DemoInteraction.BowPickup),
        (DemoInteraction.Shield, DemoInteraction.ShieldPickup), (DemoInteraction.Sword, DemoInteraction.SwordPickup),
        (DemoInteraction.Gun, DemoInteraction.GunPickup),
    ];

    private static void Decide(PlayerController p, out bool jump, out bool crouch, out bool letGo)
    {
        var pos = p.Transform.Position;
        float x = pos.X;
        // the core run
        crouch = x > 6.5f && x < 12.5f;
        jump = (x > 44.5f && x < 45.8f && p.isGrounded)      // onto the lip
            || (x > 50.6f && x < 52f && p.isGrounded)        // over the pit
            || (x > 62.5f && x < 65f)                        // the wall: jump, then jump again in the air
            || (x > 73.1f && x < 75.5f && p.isGrounded && !p.isPushingAnObject); // over the pushed crate
        // a pushing player cannot jump: against the crate at the ledge, let go first
        letGo = p.isPushingAnObject && x > 73.1f && x < 75.5f;

        // the hazard station
        float h = x - DemoTraps.X0;
        crouch |= h > DemoTraps.MalletCrouchFrom && h < DemoTraps.MalletCrouchTo;   // under the mallet
        jump |= h > DemoTraps.MineAt - 2.2f && h < DemoTraps.MineAt - 1f && p.isGrounded; // over the mine
        if (h > DemoTraps.MalletCrouchTo && h < DemoTraps.MineAt - 2.2f && p.isGrounded)
        {
            foreach (var b in SceneObject.FindAllOfType<RollingStoneObstacle>())
            {
                float dx = b.Transform.Position.X - x;
                if (b.Object.ActiveInHierarchy && dx > 0.5f && dx < 2.6f && MathF.Abs(b.Transform.Position.Y - pos.Y) < 1.5f) jump = true;
            }
        }

        // the weapons station: under the target board
        var board = SceneObject.Find("Target Board");
        if (board != null) crouch |= x > board.Transform.Position.X - 1.4f && x < board.Transform.Position.X + 0.9f;
    }
}
