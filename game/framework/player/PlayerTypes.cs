using Engine;

namespace Tavrosk
{
    /// <summary>What kind of space the player is in (set by override zones).</summary>
    public enum PlayerState { Ground = 0, Water = 1, Jetpack = 2, Windy = 3 }

    /// <summary>The player's held action.</summary>
    public enum Player_Action_State { None = 0, Attacking = 1, Crouching = 2, Sprinting = 3, Blocking = 4 }

    /// <summary>Movement parameters, authored inline per scene object.</summary>
    [Serializable]
    public sealed class PlayerParameter
    {
        public float walkSpeed = 2f;
        public float runSpeed = 6f;
        public float sprintSpeed = 9f;
        public float sneakingSpeed = 2.5f;
        public float maxJumpHeight = 3f;
        public float minJumpHeight = 1f;
        public float gravity = -35f;
    }

    /// <summary>The object under the player's feet is told every grounded frame.</summary>
    public interface IPlayerStandOn
    {
        void OnPlayerStandOn();
    }

    /// <summary>The player's held action; changed only through <see cref="SetState"/>.</summary>
    public class PlayerActionState : Component
    {
        public Player_Action_State player_Action_State = Player_Action_State.None;
        [NonSerialized] private PlayerController? player;

        public void SetState(Player_Action_State state)
        {
            player ??= GetComponent<PlayerController>();
            switch (state)
            {
                case Player_Action_State.None:
                    if (player_Action_State == Player_Action_State.Sprinting && player != null) player.finalAcc = 1f;
                    player_Action_State = Player_Action_State.None;
                    break;
                case Player_Action_State.Blocking:
                    player_Action_State = Player_Action_State.Blocking;
                    player?.OnShieldBlockingStarted();
                    break;
                case Player_Action_State.Sprinting:
                    if (player_Action_State != Player_Action_State.Blocking) player_Action_State = Player_Action_State.Sprinting;
                    break;
                // Attacking and Crouching are never entered.
            }
        }
    }

    /// <summary>Measures the ground under the player against its facing to tell slide slopes.</summary>
    public class PlayerCheckSlopeAngle : Component
    {
        public LayerMask layerAsGround;
        public float slideSpeed = 10f;
        public float angleAsSlope = 45f;
        public Transform? rootBone;
        public System.Numerics.Vector3 rotateBoneOnSliding = new(0, 90, 10);
        public float currentAngle;
        public bool isStandOnTheSlope;
        public RaycastHit hitGround;
        [NonSerialized] private PlayerController? player;

        public override void OnFirstFrame() => player = GetComponent<PlayerController>();

        public override void OnFrame()
        {
            isStandOnTheSlope = false;
            if (player == null || player.IsUnderWater) return;
            if (!Physics.Raycast(Transform.Position + System.Numerics.Vector3.UnitY, -System.Numerics.Vector3.UnitY, out hitGround, 2f, layerAsGround))
                return;
            currentAngle = MathX.Angle(hitGround.Normal, player.FacingVector);
            // Flat ground measures 90°: facing up a slope opens the angle, facing down closes it.
            isStandOnTheSlope = currentAngle > 120f || currentAngle <= angleAsSlope;
        }
    }

    /// <summary>A zone volume that changes the player's state, parameters or adds a push inside it.</summary>
    public class OverrideParameterZone : Component
    {
        public bool canWalkOnThis;
        public string layerCanWalk = "Ground";
        public PlayerState zone = PlayerState.Ground;
        public bool isOverridParameter;
        public PlayerParameter overrideParameter = new();
        public bool isUseAddForce;
        public float forceMoveSpeed = 1f;
        public bool useWindzone;
        public float forceVertical = -0.2f;
        public float forceVeritcalWithParachute = 1.2f;

        public override void OnFirstFrame()
        {
            if (canWalkOnThis && !string.IsNullOrEmpty(layerCanWalk))
            {
                int layer = Layers.NameToLayer(layerCanWalk);
                if (layer >= 0) Object.Layer = layer;
            }
        }
    }

    /// <summary>Finds the override zone the player stands in and applies or removes its settings.</summary>
    public class PlayerOverrideParametersChecker : Component
    {
        public LayerMask layerZoneCheck;
        public OverrideParameterZone? currentZone;
        [NonSerialized] private PlayerController? player;
        [NonSerialized] private readonly List<Collider> overlaps = new(16);

        public override void OnFirstFrame() => player = GetComponent<PlayerController>();

        public override void OnFrame()
        {
            if (player == null || player.Capsule == null) return;
            Physics.OverlapSphere(Transform.Position + System.Numerics.Vector3.UnitY, player.Capsule.Radius, overlaps, layerZoneCheck);
            if (overlaps.Count > 0)
            {
                var zone = overlaps[0].GetComponent<OverrideParameterZone>();
                if (zone == null || zone == currentZone) return;
                // A zone entered straight from another one replaces it without the exit steps.
                currentZone = zone;
                player.playerState = zone.zone;
                if (zone.isOverridParameter)
                {
                    player.SetOverrideParameter(zone.overrideParameter, true, zone.zone);
                    player.SetupParameter();
                }
                if (zone.isUseAddForce) player.extraForceSpeed = zone.forceMoveSpeed;
            }
            else if (currentZone != null)
            {
                player.ExitZoneEvent();
                if (currentZone.isOverridParameter)
                {
                    player.SetOverrideParameter(currentZone.overrideParameter, false, PlayerState.Ground);
                    player.SetupParameter();
                }
                if (currentZone.isUseAddForce) player.extraForceSpeed = 0f;
                currentZone = null;
            }
        }
    }
}
