using System.Collections;
using Engine;

namespace Tavrosk
{
    /// <summary>Removes (or only switches off) its object some seconds after every time it is enabled.</summary>
    public class AutoDestroy : Component
    {
        public bool onlyDisactive;
        public float destroyAfterTime = 3f;

        public override void OnEnable()
        {
            StopAllSequences(); // a component switched off and on again counts from the new enable
            StartSequence(DestroyLater());
        }

        private IEnumerator DestroyLater()
        {
            yield return Wait.Seconds(destroyAfterTime);
            if (onlyDisactive) Object.SetActive(false);
            else SceneObject.Destroy(Object);
        }
    }
}
