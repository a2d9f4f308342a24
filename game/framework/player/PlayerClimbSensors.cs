using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>Finds the ladder face the player presses against, and ladders below the player's feet.</summary>
    public class PlayerCheckLadderZone : Component
    {
        public LayerMask layerAsLadder;
        public float ladderMoveSpeed = 2f;
        public float droppingToLadderTime = 1f;
        /// <summary>The bone shifted towards the rungs while on a ladder in the air.</summary>
        public Transform? rootBone;
        public Vector3 rootBonePositionOffset = new(0, 0, 0.12f);
        public RaycastHit ladderHit;
        public Vector2 ladderNormal;
        public bool isInLadderZone;
        public bool isHasLadderBelow;
        public RaycastHit ladderBelowHit;

        [NonSerialized] private PlayerController? player;

        private PlayerController? Player => player ??= GetComponent<PlayerController>();

        /// <summary>
        /// Whether the player is on a ladder: already on it in the air (while the ladder is still
        /// beside it), or pressing towards a ladder face within 0.1 ahead. Pressing away, or standing
        /// still on the ground, lets go.
        /// </summary>
        public bool isContactLadder(CharacterCapsule? capsule)
        {
            var p = Player;
            if (p == null || capsule == null) return false;
            bool right = p.isFacingRight;
            float ix = p.input.X;
            if ((p.isGrounded && ix == 0f) || (right && ix < 0f) || (!right && ix > 0f)) return false;
            if (isInLadderZone && !p.isGrounded)
            {
                // held in the air only while the ladder is still beside the body: climbed past its
                // top, the hold ends (else the climb goes on up a bare wall or into the air)
                if (Probe(capsule, p.FacingVector) && ladderHit.Distance < HoldDistance) return true;
                isInLadderZone = false;
                return false;
            }
            isInLadderZone = false;
            if (Probe(capsule, p.FacingVector) && ladderHit.Distance < 0.1f) isInLadderZone = true;
            return isInLadderZone;
        }

        /// <summary>How far the ladder may be from a body already holding it (a catch needs 0.1).</summary>
        private const float HoldDistance = 0.3f;

        private bool Probe(CharacterCapsule capsule, Vector3 facing)
        {
            var centre = Transform.Position + capsule.Center;
            var bottom = centre - new Vector3(0, capsule.Height * 0.5f - 0.5f, 0);
            var top = centre + new Vector3(0, capsule.Height * 0.5f, 0);
            if (!Physics.CapsuleCast(bottom, top, capsule.Radius, facing, out ladderHit, 10f, layerAsLadder)) return false;
            ladderNormal = new Vector2(ladderHit.Normal.X, ladderHit.Normal.Y);
            return true;
        }

        public bool CheckLadderBelow(Vector3 checkPos, Vector3 direction, float distance)
        {
            isHasLadderBelow = Physics.Raycast(checkPos, direction, out ladderBelowHit, distance, layerAsLadder);
            return isHasLadderBelow;
        }
    }

    /// <summary>
    /// Finds the rope segment in reach of the player's hands and moves the grip (the "Catch Knot")
    /// along the held rope. A segment is a trigger while free and solid while detected or held.
    /// Along a rope a segment's up axis points down the rope, towards its free end.
    /// </summary>
    public class PlayerRopeDetecter : Component
    {
        public LayerMask layerAsRope;
        public Transform? ropeCheckPoint;
        public float checkDistance = 1f;
        public float ropeMoveUpSpeed = 2f;
        /// <summary>Its y is the distance from the grip down to the player's position.</summary>
        public Vector2 offsetPlayer = new(-0.5f, 1.5f);
        public float swingForce = 10f;
        public float jumpOutForce = 10f;
        public RaycastHit ropeHit;
        public bool isHoldingRope;
        public bool isDetectedRope;
        [NonSerialized] public SceneObject? currentRope;
        [NonSerialized] public SceneObject? ropeRootParent;
        [NonSerialized] public SceneObject? catchKnot;
        public bool reachLimitUp;
        public float cooldownRight = 0.75f, cooldownLeft = 0.75f;
        public float cooldownRightCounter, cooldownLeftCounter;
        public int swingingDirection;

        public override void OnFrame()
        {
            float dt = Time.FrameTime;
            if (cooldownRightCounter > 0f) cooldownRightCounter -= dt;
            if (cooldownLeftCounter > 0f) cooldownLeftCounter -= dt;
        }

        public void CheckRope(Vector2 direction)
        {
            if (ropeCheckPoint == null) return;
            if (!Physics.Raycast(ropeCheckPoint.Position, new Vector3(direction.X, direction.Y, 0f), out ropeHit, checkDistance, layerAsRope))
            {
                // out of reach again before it was caught: the segment goes back to passing through
                if (isDetectedRope && !isHoldingRope) SetSolid(currentRope, false);
                isDetectedRope = false;
                return;
            }
            var segment = ropeHit.Object!;
            var root = segment.Transform.Root.Object;
            if (ropeRootParent.IsLive() && ropeRootParent == root) return; // the rope just left: not before landing
            if (isDetectedRope && currentRope != segment) SetSolid(currentRope, false);
            isDetectedRope = true;
            currentRope = segment;
            SetSolid(segment, true);
            ropeRootParent = root;
            if (!catchKnot.IsLive()) catchKnot = new SceneObject("Catch Knot");
            AttachKnot(segment);
        }

        /// <summary>Climbs towards the rope's top: the grip moves up, or onto the segment above once nearer to it.</summary>
        public void MoveUp()
        {
            if (!catchKnot.IsLive() || !currentRope.IsLive()) return;
            var k = catchKnot!.Transform;
            ZeroLocalZ(k);
            var above = currentRope!.Transform.Parent;
            if (above != null && above.Object.GetComponent<HingeJoint>() != null)
            {
                reachLimitUp = false;
                if (PlanarDistance(k.Position, currentRope.Transform.Position) > PlanarDistance(k.Position, above.Position))
                    MoveGripTo(above.Object);
                else
                    k.Position -= k.Up * (ropeMoveUpSpeed * Time.FrameTime);
            }
            else reachLimitUp = true;
        }

        /// <summary>Climbs towards the rope's end; past the bottom segment the player slides off.</summary>
        public void MoveDown()
        {
            if (!catchKnot.IsLive() || !currentRope.IsLive()) return;
            var k = catchKnot!.Transform;
            k.Position += k.Up * (ropeMoveUpSpeed * Time.FrameTime);
            reachLimitUp = false;
            ZeroLocalZ(k);
            var below = NextSegment(currentRope!.Transform);
            if (below != null)
            {
                if (PlanarDistance(k.Position, currentRope.Transform.Position) > PlanarDistance(k.Position, below.Position))
                    MoveGripTo(below.Object);
            }
            else
            {
                var sphere = currentRope.GetComponent<SphereCollider>();
                float radius = sphere != null ? sphere.Radius * MathF.Abs(currentRope.Transform.LossyScale.Y) : 0f;
                if (PlanarDistance(k.Position, currentRope.Transform.Position) > radius)
                {
                    var player = GetComponent<PlayerController>();
                    player?.DropOutClimbableRope();
                    JumpOut();
                }
            }
        }

        /// <summary>Pushes the held segment while a new swing direction's push time lasts.</summary>
        public void AddForceToRope(Vector3 force, int direction)
        {
            float left;
            if (direction == swingingDirection)
            {
                if (direction == 0) return;
                left = direction < 0 ? cooldownLeftCounter : cooldownRightCounter;
            }
            else
            {
                swingingDirection = direction;
                if (direction == 0) return;
                if (direction < 0) left = cooldownLeftCounter = cooldownLeft;
                else left = cooldownRightCounter = cooldownRight;
            }
            if (left > 0f && currentRope.IsLive()) currentRope!.GetComponent<PhysicsBody>()?.AddForce(force, ForceMode.Acceleration);
        }

        /// <summary>Lets go of the rope: its segment passes through things again.</summary>
        public void JumpOut()
        {
            SetSolid(currentRope, false);
            isHoldingRope = false;
            isDetectedRope = false;
            swingingDirection = 0;
        }

        public void ResetRope() => ropeRootParent = null;

        /// <summary>The segment below: the first child with a hinge.</summary>
        public static Transform? NextSegment(Transform segment)
        {
            var children = segment.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].Object.GetComponent<HingeJoint>() != null) return children[i];
            return null;
        }

        private void MoveGripTo(SceneObject segment)
        {
            SetSolid(currentRope, false);
            currentRope = segment;
            SetSolid(segment, true);
            var body = segment.GetComponent<PhysicsBody>();
            if (body != null) body.Velocity = Vector3.Zero;
            var k = catchKnot!.Transform;
            var at = k.Position;
            k.SetParent(segment.Transform);
            k.Position = at;
            k.Rotation = segment.Transform.Rotation;
        }

        private void AttachKnot(SceneObject segment)
        {
            var k = catchKnot!.Transform;
            k.SetParent(segment.Transform);
            k.Position = segment.Transform.Position;
            k.Rotation = segment.Transform.Rotation;
        }

        private static void ZeroLocalZ(Transform t)
        {
            var l = t.LocalPosition;
            t.LocalPosition = new Vector3(l.X, l.Y, 0f);
        }

        private static float PlanarDistance(Vector3 a, Vector3 b)
        {
            float dx = a.X - b.X, dy = a.Y - b.Y;
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        private static void SetSolid(SceneObject? segment, bool solid)
        {
            if (!segment.IsLive()) return;
            var sphere = segment!.GetComponent<SphereCollider>();
            if (sphere != null) sphere.IsTrigger = !solid;
        }

        /// <summary>A player that goes away (a respawn replaces it) leaves the rope free and takes its grip along.</summary>
        public override void OnDestroy()
        {
            if (isHoldingRope || isDetectedRope) JumpOut();
            if (catchKnot.IsLive()) SceneObject.Destroy(catchKnot);
            catchKnot = null;
        }
    }
}
