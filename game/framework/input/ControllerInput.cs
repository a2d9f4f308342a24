using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Where player input enters the game: the bindings' actions, the on-screen buttons and the
    /// touch joystick become commands on the current player, menu commands, or the class-level
    /// button events other components subscribe to.
    /// </summary>
    public class ControllerInput : Component
    {
        public delegate void btnEventB(bool hold);
        public delegate void btnEventA();
        public delegate void btnEventRT(bool hold);

        public static event btnEventB? btnB;
        public static event btnEventA? btnA;
        public static event btnEventRT? btnRT;
        public static ControllerInput? Instance;

        public SceneObject? btnSlide;
        public UiGroup? canvasGroup;
        [NonSerialized] public GameplayControl? controls;
        [NonSerialized] private JumpAssist? assist;
        public bool allowJump = true;
        public bool allowSlide = true;

        private static PlayerController? Player => GameManager.Instance.IsLive() ? GameManager.Instance!.Player : null;
        private static bool Playing => GameManager.Instance.IsLive() && GameManager.Instance!.gameState == GameState.Playing;
        // While a full-screen advertisement is up (and in the frame its closing press happened) the
        // game takes no new presses; releases still pass, so no move or hold sticks afterwards.
        // An open menu panel (pause, shop, level complete) takes the presses as well.
        private static bool Blocked => Ads.BlocksGameInput || (MenuManager.Instance.IsLive() && MenuManager.Instance!.TakesGameInput);

        public override void OnCreate()
        {
            Instance = this;
            controls = new GameplayControl();
            var c = controls.PlayerControl;
            c.X.Started += _ => Jump();
            c.X.Canceled += _ => JumpOff();
            c.Y.Started += _ => MeleeAttack();
            c.B.Started += _ => ButtonB(true);
            c.B.Canceled += _ => ButtonB(false);
            c.btnRT.Started += _ => ButtonRT(true);
            c.btnRT.Canceled += _ => ButtonRT(false);
            c.option.Started += _ => EventOption();
            c.Pause.Started += _ => EventPause();
            c.A.Started += _ => ActionBegin();
            c.A.Canceled += _ => ActionCancel();
            c.btnLT.Started += _ => BlockingShield(true);
            c.btnLT.Canceled += _ => BlockingShield(false);
            c.DLeft.Started += _ => MoveLeft();
            c.DLeft.Canceled += _ => StopMove(-1);
            c.DRight.Started += _ => MoveRight();
            c.DRight.Canceled += _ => StopMove(1);
            c.DUp.Started += _ => MoveDUp();
            c.DUp.Canceled += _ => StopMove(0);
            c.DDown.Started += _ => MoveDown();
            c.DDown.Canceled += _ => StopMove(0);
        }

        // A menu over the game that has the keys (the inventory) turns the bindings off meanwhile.
        [NonSerialized] private bool heldByMenu;

        public override void OnEnable()
        {
            if (GameManager.Instance.IsLive()) StopMove(0);
            if (!heldByMenu) controls?.PlayerControl.Enable();
        }

        public override void OnDisable() => controls?.PlayerControl.Disable();

        public override void OnFirstFrame()
        {
            canvasGroup = GetComponent<UiGroup>();
            assist = GetComponent<JumpAssist>();
        }

        public override void OnFrame()
        {
            var p = Player;
            if (p == null || p.playerActionState == null) return;
            var state = p.playerActionState.player_Action_State;
            btnSlide?.SetActive(state == Player_Action_State.Sprinting);
            if (state == Player_Action_State.Sprinting && (p.isCrouching || !p.isGrounded))
                p.playerActionState.SetState(Player_Action_State.None);
        }

        public override void OnDestroy()
        {
            controls?.Dispose();
            if (Instance == this) Instance = null;
        }

        public void Jump()
        {
            if (!allowJump || Blocked || Player is not PlayerController p) return;
            if (assist != null && assist.Press(p)) return;
            p.Jump(-1f);
        }

        public void JumpOff()
        {
            if (!allowJump) return;
            assist?.Release();
            Player?.JumpOff();
        }
        public void MeleeAttack() { if (Playing && !Blocked) Player?.MeleeAttack(); }

        public void ButtonB(bool hold)
        {
            if (hold && Blocked) return;
            btnB?.Invoke(hold);
            Sprinting(hold);
        }

        public void Sprinting(bool hold)
        {
            var p = Player;
            if (p == null || !p.canUseSprinting() || p.playerActionState == null) return;
            if (hold) p.playerActionState.SetState(Player_Action_State.Sprinting);
            else if (p.playerActionState.player_Action_State == Player_Action_State.Sprinting)
                p.playerActionState.SetState(Player_Action_State.None);
        }

        public void ButtonRT(bool hold)
        {
            if (hold && Blocked) return;
            btnRT?.Invoke(hold);
            RangeAttack(hold);
        }

        public void RangeAttack(bool hold) { if (Playing) Player?.RangeAttack(hold); }

        public void BlockingShield(bool hold)
        {
            var p = Player;
            if (p == null || p.playerActionState == null) return;
            if (hold && (!p.isGrounded || Blocked)) return;
            p.playerActionState.SetState(hold ? Player_Action_State.Blocking : Player_Action_State.None);
        }

        public void ActionBegin()
        {
            if (Blocked) return;
            btnA?.Invoke();
            Player?.Action(true);
        }

        public void ActionCancel() => Player?.Action(false);

        public void EventOption() { if (!Blocked && MenuManager.Instance.IsLive()) MenuManager.Instance!.ShowInventory(); }

        /// <summary>Pauses a running game and resumes a paused (or slowed) one.</summary>
        public void EventPause()
        {
            if (Ads.BlocksGameInput || !MenuManager.Instance.IsLive() || !MenuManager.Instance!.PauseTakesPress) return;
            MenuManager.Instance.Pause(Time.Scale == 1f);
        }

        public void MoveLeft() { if (Playing && !Blocked) Player?.MoveLeft(); }
        public void MoveRight() { if (Playing && !Blocked) Player?.MoveRight(); }
        public void MoveDUp() { if (Playing && !Blocked) Player?.MoveUp(); }
        public void MoveDown()
        {
            if (!Playing || Blocked) return;
            var p = Player;
            if (p == null) return;
            // down pressed in a sprint on the ground slides: the keyboard's and the pad's slide button
            if (allowSlide && p.isGrounded && p.playerActionState?.player_Action_State == Player_Action_State.Sprinting)
            {
                p.SlideOn();
                if (p.IsSliding) return;
            }
            p.MoveDown();
        }
        public void StopMove(int fromDirection) { if (Playing) Player?.StopMove(fromDirection); }

        public void UseJetpack(bool use)
        {
            var p = Player;
            if (p != null && (!use || (p.isJetpackActived && !Blocked))) p.UseJetpack(use);
        }

        public void SlideOn() { if (allowSlide && !Blocked) Player?.SlideOn(); }

        /// <summary>The touch joystick's deflection: a 0.1 dead zone across, a three-way switch at ±0.7 up and down.</summary>
        public void UpdateMovingJoystickMobile(Vector2 delta)
        {
            var p = Player;
            if (p == null) return;
            if (Blocked) delta = Vector2.Zero;
            p.input.X = MathF.Abs(delta.X) < 0.1f ? 0f : delta.X;
            p.input.Y = delta.Y > 0.7f ? 1f : delta.Y < -0.7f ? -1f : 0f;
        }

        /// <summary>
        /// While held, the bindings hear nothing: a menu over the game has the keyboard and pad.
        /// Taking them releases what is held (moves, sprint, shield); a key still held when they come
        /// back counts only once pressed again, so the press that closed the menu does nothing here.
        /// </summary>
        public void HoldControls(bool hold)
        {
            heldByMenu = hold;
            if (hold) controls?.PlayerControl.Disable();
            else if (IsActiveAndEnabled) controls?.PlayerControl.Enable();
        }

        public bool IsHeldByMenu => heldByMenu;

        public void ShowController(bool show)
        {
            var g = canvasGroup ?? GetComponent<UiGroup>();
            if (g == null) return;
            g.Interactable = show;
            g.BlocksInput = show;
            g.Alpha = show ? 1f : 0f;
        }

    }
}
