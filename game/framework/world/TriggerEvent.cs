using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The base of everything that reacts when the player touches it: the player calls
    /// <see cref="OnContactPlayer"/> when its capsule's move touches this object's collider, and when
    /// it enters a trigger volume of this object while playing and alive.
    /// </summary>
    public class TriggerEvent : Component
    {
        public virtual void OnContactPlayer() { }
    }
}
