using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>A plain spinner: turns about an axis of its own at a steady speed.</summary>
    public class RotatorHelper : Component
    {
        public float rotateSpeed = 100f;
        public Vector3 rotateVector = new(0, 0, 1);

        public override void OnFrame()
        {
            if (MathX.IsZero(rotateVector)) return;
            Transform.Rotate(rotateVector, rotateSpeed * Time.FrameTime, Space.Self);
        }
    }

    /// <summary>Turns about the world's up axis through its own position at a steady speed.</summary>
    public class RotateAround : Component
    {
        public float speed = 100f;

        public override void OnFrame() => Transform.RotateAround(Transform.Position, Vector3.UnitY, speed * Time.FrameTime);
    }
}
