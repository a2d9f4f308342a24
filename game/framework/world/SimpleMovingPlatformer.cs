using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A platform that shuttles between two points in the physics steps: back and forth with
    /// <see cref="pingpong"/>, else from the first to the last again and again, jumping back to the
    /// first after each arrival. The points are authored as offsets from where the platform stands
    /// and become world points on its first frame; it starts from where it stands. A switch turns it
    /// on and off. Riders come along by being parented to it (<see cref="CheckingMovingPlatformer"/>).
    /// </summary>
    public class SimpleMovingPlatformer : Component, IinteractiveObjectEvent
    {
        /// <summary>Within this distance of its target the platform counts as arrived.</summary>
        public const float ArriveDistance = 0.05f;

        public bool isWorking = true;
        public float speed = 1f;
        public Vector3 firstPosition;
        public Vector3 lastPosition;
        public bool pingpong;
        [NonSerialized] private Vector3 targetPos;
        public float wait;
        [NonSerialized] private float counting;

        public bool drawLine;
        public List<Transform> objectLocalWaypoints = new();
        public float lineWidth = 0.2f;
        public Material? lineMat;
        public float offsetLineZ;
        [NonSerialized] private LineRenderer? lineRen;

        public bool HasAudio;
        public AudioSource? audioSource;

        public Vector3 TargetPosition => targetPos;
        /// <summary>Within the arrival distance of its target: pausing there or about to turn.</summary>
        public bool IsArrived => Vector3.Distance(Transform.Position, targetPos) <= ArriveDistance;
        /// <summary>Seconds of the pause at the current stop still to go (0 while travelling).</summary>
        public float WaitLeft => isWorking && IsArrived ? MathF.Max(0f, counting) : 0f;

        public override void OnFirstFrame()
        {
            lineRen = GetComponent<LineRenderer>();
            var p = Transform.Position;
            firstPosition += p;
            lastPosition += p;
            targetPos = lastPosition;
            counting = wait;
        }

        /// <summary>Speed and both points (world points) at once; heads for the last. The platform stays where it is.</summary>
        public void Init(float _speed, Vector3 firstPos, Vector3 lastPos)
        {
            speed = _speed;
            firstPosition = firstPos;
            lastPosition = lastPos;
            targetPos = lastPos;
        }

        public void SetState(bool state)
        {
            isWorking = state;
            if (HasAudio && audioSource != null) audioSource.Play();
        }

        public override void OnPhysicsStep()
        {
            if (!isWorking) return;
            float dt = Time.FrameTime;
            var pos = Transform.Position;
            if (Vector3.Distance(pos, targetPos) > ArriveDistance)
            {
                Transform.Position = MathX.MoveTowards(pos, targetPos, speed * dt);
                return;
            }
            counting -= dt;
            if (counting > 0f) return;
            if (pingpong)
                targetPos = Vector3.DistanceSquared(targetPos, lastPosition) < 1e-10f ? firstPosition : lastPosition;
            else
            {
                targetPos = lastPosition;
                Transform.Position = firstPosition;
            }
            counting = wait;
        }

        public override void OnFrame()
        {
            if (drawLine) DrawLine(lineRen, objectLocalWaypoints, offsetLineZ);
        }

        /// <summary>Keeps the line renderer on the world positions of the points, pushed along world +z.</summary>
        internal static void DrawLine(LineRenderer? line, List<Transform> points, float offsetZ)
        {
            if (line == null || points.Count < 2) return;
            if (line.PositionCount != points.Count) line.PositionCount = points.Count;
            var dz = new Vector3(0, 0, offsetZ);
            for (int i = 0; i < points.Count; i++)
                if (points[i].IsLive()) line.SetPosition(i, points[i].Position + dz);
        }

        /// <summary>
        /// Prepares a line renderer for the drawn line as the level is authored: one point per
        /// waypoint, in world space, of the given width, in the material's colour.
        /// </summary>
        public static LineRenderer PrepareLine(SceneObject on, int points, float width, Material? material)
        {
            var line = on.GetComponent<LineRenderer>() ?? on.AddComponent<LineRenderer>();
            line.PositionCount = points;
            line.UseWorldSpace = true;
            line.StartWidth = width;
            if (material != null) line.Color = material.Color;
            return line;
        }
    }
}
