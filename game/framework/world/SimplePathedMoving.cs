using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// An object that travels a path of waypoints (offsets from where it starts): each leg eased by
    /// <see cref="easeAmount"/>, a pause of <see cref="waitTime"/> at every point, round and round
    /// (<see cref="cyclic"/>), back and forth (<see cref="loop"/>) or once to the far end, where it
    /// stops for good. With <see cref="manualControl"/> it waits for <see cref="Play"/> (a switch, a
    /// lever, a scene event). Riders come along by being parented to it.
    /// </summary>
    public class SimplePathedMoving : Component
    {
        public enum UPDATE_STATE { LateFrame = 0, PhysicsStep = 1 }

        public bool use = true;
        public UPDATE_STATE updateState = UPDATE_STATE.PhysicsStep;
        public bool manualControl;
        [NonSerialized] private bool _manualControl;
        public float delayOnStart;
        public AudioClip? soundWhenMoveNextTarget;
        public float playSoundWhenPlayerInRange = 8f;
        public Vector3[] localWaypoints = Array.Empty<Vector3>();
        [NonSerialized] private Vector3[] globalWaypoints = Array.Empty<Vector3>();
        public float speed = 1f;
        public bool cyclic;
        public bool loop;
        public float waitTime = 0.5f;
        public float easeAmount;
        [NonSerialized] protected int fromWaypointIndex;
        [NonSerialized] protected float percentBetweenWaypoints;
        [NonSerialized] private float nextMoveTime;
        [NonSerialized] private bool isPlaying;
        [NonSerialized] private bool finished;
        [NonSerialized] private readonly WaitTimer holdTimer = new();

        public bool IsPlaying => isPlaying;
        /// <summary>Seconds of the pause at the point just reached still to go (0 while travelling).</summary>
        public float WaitLeft => isPlaying && !finished ? MathF.Max(0f, nextMoveTime - Time.Clock) : 0f;
        /// <summary>Reached the far end of a one-way path: removed, it moves no more.</summary>
        public bool IsFinished => finished;
        public int FromWaypointIndex => fromWaypointIndex;
        public IReadOnlyList<Vector3> GlobalWaypoints => globalWaypoints;

        public override void OnFirstFrame() => Run(StartCo());

        private IEnumerator StartCo()
        {
            if (!use)
            {
                Destroy(this);
                yield break;
            }
            _manualControl = manualControl;
            while (_manualControl) yield return holdTimer.For(0.1f);
            if (delayOnStart > 0f) yield return Wait.Seconds(delayOnStart);
            if (localWaypoints.Length < 2) yield break;
            var p = Transform.Position;
            globalWaypoints = new Vector3[localWaypoints.Length];
            for (int i = 0; i < localWaypoints.Length; i++) globalWaypoints[i] = localWaypoints[i] + p;
            isPlaying = true;
        }

        /// <summary>The delay and the path count only when set before the start reaches them; the speed and the loop at once.</summary>
        public void Init(float _delay, float _speed, Vector3[] _localWaypoints, bool _loop)
        {
            delayOnStart = _delay;
            speed = _speed;
            localWaypoints = _localWaypoints;
            loop = _loop;
        }

        /// <summary>Lifts the hold of <see cref="manualControl"/>.</summary>
        public void Play() => _manualControl = false;

        /// <summary>Called after every arrival with the index of the point just reached.</summary>
        public virtual void ReachPointEvent(int currentPoint) { }

        public float Ease(float x) => EaseCurve(x, easeAmount);

        /// <summary>x^a / (x^a + (1 − x)^a) with a = amount + 1: a straight line at 0, gentler ends above.</summary>
        public static float EaseCurve(float x, float amount)
        {
            float a = amount + 1f;
            float xa = MathF.Pow(x, a);
            return xa / (xa + MathF.Pow(1f - x, a));
        }

        public override void OnPhysicsStep()
        {
            if (isPlaying && updateState == UPDATE_STATE.PhysicsStep) Step();
        }

        public override void OnLateFrame()
        {
            if (isPlaying && updateState == UPDATE_STATE.LateFrame) Step();
        }

        private void Step()
        {
            if (finished) return;
            var d = Displacement();
            // Moved in world axes, so a turned object still follows its path.
            if (d != Vector3.Zero) Transform.Translate(d, Space.World);
        }

        private Vector3 Displacement()
        {
            if (Time.Clock < nextMoveTime) return Vector3.Zero;
            int n = globalWaypoints.Length;
            fromWaypointIndex %= n;
            int to = (fromWaypointIndex + 1) % n;
            var a = globalWaypoints[fromWaypointIndex];
            var b = globalWaypoints[to];
            float length = Vector3.Distance(a, b);
            percentBetweenWaypoints = length > 0f
                ? MathX.Clamp01(percentBetweenWaypoints + Time.FrameTime * speed / length)
                : 1f;
            var pos = Vector3.Lerp(a, b, MathX.Clamp01(Ease(percentBetweenWaypoints)));
            if (percentBetweenWaypoints >= 1f)
            {
                percentBetweenWaypoints = 0f;
                fromWaypointIndex++;
                if (PlayerNear()) SoundManager.PlaySfx(soundWhenMoveNextTarget);
                if (!cyclic && fromWaypointIndex >= n - 1)
                {
                    if (!loop)
                    {
                        // removed at the end of the frame; this frame's last move still lands it
                        finished = true;
                        Destroy(this);
                    }
                    fromWaypointIndex = 0;
                    Array.Reverse(globalWaypoints);
                }
                nextMoveTime = Time.Clock + waitTime;
                ReachPointEvent(fromWaypointIndex);
            }
            return pos - Transform.Position;
        }

        private bool PlayerNear()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (player == null) return false;
            var d = player.Transform.Position - Transform.Position;
            return d.X * d.X + d.Y * d.Y < playSoundWhenPlayerInRange * playSoundWhenPlayerInRange;
        }
    }
}
