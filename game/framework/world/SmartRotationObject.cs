using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A pendulum-like obstacle (a mallet, a lantern, a swinging plank): it swings about one of its
    /// local axes between −<see cref="angle"/> and +<see cref="angle"/>, by itself from the start or
    /// from its first hit, for ever. Each half swing covers 2·angle at <see cref="speed"/> degrees per
    /// second before easing; the first starts from the rest position, so it lasts half as long.
    /// </summary>
    public class SmartRotationObject : Component, ICanTakeDamage
    {
        public enum ROTATEAXIS { X = 0, Y = 1, Z = 2 }
        public enum StartRotate { AutoRotate = 0, HitToRotate = 1 }
        public enum StartDirection { Left = 0, Right = 1 }

        public float delay;
        public ROTATEAXIS rotateAxis = ROTATEAXIS.Z;
        public AudioClip? soundHit;
        public StartRotate startAction = StartRotate.AutoRotate;
        public StartDirection startDirection = StartDirection.Left;
        /// <summary>
        /// Meant to switch off the object's 2D colliders while it swings. The engine has no 2D
        /// colliders, so this switches nothing off: the object's colliders keep working.
        /// </summary>
        public bool disableColliderWhenWork;
        public float angle = 45f;
        public float speed = 1f;
        public float easeAmount;
        [NonSerialized] private float from, to;

        public bool drawLine;
        public List<Transform> objectLocalWaypoints = new();
        public float lineWidth = 0.2f;
        public Material? lineMat;
        public float offsetLineZ = -1f;
        [NonSerialized] private LineRenderer? lineRen;

        [NonSerialized] private float percentBetweenWaypoints;
        [NonSerialized] private bool isWorking;

        public bool IsWorking => isWorking;
        /// <summary>The swing's current angle from the rest position, in degrees.</summary>
        public float CurrentAngle { get; private set; }

        public override void OnFirstFrame() => Run(StartCo());

        private IEnumerator StartCo()
        {
            if (delay > 0f) yield return Wait.Seconds(delay);
            lineRen = SimpleMovingPlatformer.PrepareLine(Object, objectLocalWaypoints.Count, lineWidth, lineMat);
            if (startAction == StartRotate.AutoRotate) Work(startDirection);
        }

        public float Ease(float x) => SimplePathedMoving.EaseCurve(x, easeAmount);

        /// <summary>Starts swinging from the rest position, first towards +angle (Right) or −angle (Left).</summary>
        public void Work(StartDirection moveDirection)
        {
            percentBetweenWaypoints = 0.5f;
            if (moveDirection == StartDirection.Right) { from = 0f; to = 2f * angle; }
            else { from = 2f * angle; to = 0f; }
            isWorking = true;
            // disableColliderWhenWork: there are no 2D colliders to switch off (see the field).
        }

        public override void OnFrame()
        {
            if (!isWorking) return;
            if (drawLine) SimpleMovingPlatformer.DrawLine(lineRen, objectLocalWaypoints, offsetLineZ);
            float span = MathF.Abs(from - to);
            percentBetweenWaypoints = span > 0f ? MathX.Clamp01(percentBetweenWaypoints + Time.FrameTime * speed / span) : 1f;
            float value = from + (to - from) * MathX.Clamp01(Ease(percentBetweenWaypoints));
            if (percentBetweenWaypoints >= 1f)
            {
                percentBetweenWaypoints = 0f;
                if (from != 0f) { to = from; from = 0f; }
                else { from = to; to = 0f; }
            }
            CurrentAngle = value - angle;
            Transform.LocalRotation = rotateAxis switch
            {
                ROTATEAXIS.X => MathX.Euler(CurrentAngle, 0f, 0f),
                ROTATEAXIS.Y => MathX.Euler(0f, CurrentAngle, 0f),
                _ => MathX.Euler(0f, 0f, CurrentAngle),
            };
        }

        public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            SoundManager.PlaySfx(soundHit);
            if (isWorking) return;
            float fromX = instigator.IsLive() ? instigator!.Transform.Position.X : hitPoint.X;
            // hit from the left: it swings away to the right
            Work(Transform.Position.X > fromX ? StartDirection.Right : StartDirection.Left);
        }
    }
}
