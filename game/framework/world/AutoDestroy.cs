using Engine;

namespace Tavrosk
{
    /// <summary>Removes (or only switches off) its object some seconds after every time it is enabled.</summary>
    public class AutoDestroy : Component
    {
        public bool onlyDisactive;
        public float destroyAfterTime = 3f;

        [NonSerialized] private float enabledAt;
        [NonSerialized] private bool done;

        // A timer read every frame rather than a sequence, so a pooled copy switched on again starts nothing new.
        public override void OnEnable()
        {
            enabledAt = Time.Clock; // a component switched off and on again counts from the new enable
            done = false;
        }

        public override void OnFrame()
        {
            if (done || !(Time.Clock - enabledAt >= destroyAfterTime)) return; // never for an endless or NaN time
            done = true;
            if (onlyDisactive) Object.SetActive(false);
            else SceneObject.Destroy(Object);
        }
    }
}
