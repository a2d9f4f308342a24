using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A conveyor of platforms: every platform of the group travels to the end point, jumps back to
    /// the start point and travels again, so platforms authored at different places form a steady
    /// stream (a column sinking downwards, a line drifting across).
    /// </summary>
    public class AutoMovingPlatformersGroup : Component
    {
        public List<SimpleMovingPlatformer> simpleMovingList = new();
        public float speed = 5f;
        public Vector3 startPos = new(0, 1, 0);
        public Vector3 endPos = new(0, -10, 0);

        public override void OnFirstFrame() => Run(Setup());

        private IEnumerator Setup()
        {
            // The platforms turn their own offsets into world points on their first frame; the
            // group's points must come after that, or they would be offset once more.
            yield return null;
            simpleMovingList.Clear();
            Object.GetComponentsInChildren(false, simpleMovingList);
            var p = Transform.Position;
            foreach (var platform in simpleMovingList) platform.Init(speed, p + startPos, p + endPos);
        }
    }
}
