using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>The root of a ragdoll template: jointed bodies, one of which takes the death push.</summary>
    public class RagdollCharacter : Component
    {
        public PhysicsBody? appleForceBone;

        public void Init(Vector3 direction, float force) => SetForce(direction * force);

        /// <summary>An instantaneous impulse on the force bone.</summary>
        public void SetForce(Vector3 force)
        {
            if (!appleForceBone.IsLive())
            {
                Log.Warning($"Ragdoll '{Name}' has no force bone to push");
                return;
            }
            appleForceBone!.AddForce(force, ForceMode.Impulse);
        }
    }
}
