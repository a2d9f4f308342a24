using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Everything that can be hurt. Attackers ask the scene object of each collider they hit (the
    /// object itself, not its parents) for this and call it; the receiver owns its health and death.
    /// </summary>
    public interface ICanTakeDamage
    {
        /// <param name="damage">health points to remove</param>
        /// <param name="force">push strength, passed on to a ragdoll as the impulse size</param>
        /// <param name="instigator">the attacker's scene object (its x tells the side of the hit)</param>
        /// <param name="hitPoint">a world point of the attack; a ragdoll flies away from it</param>
        /// <param name="forceRagdollDirection">an explicit ragdoll push direction; zero to derive it from the hit point</param>
        void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection);
    }
}
