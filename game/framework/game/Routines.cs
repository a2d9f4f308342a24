using System.Collections;

namespace Tavrosk
{
    /// <summary>
    /// Iterators of sequences made with the level (in OnCreate) and started at their moment in
    /// play, so that the moment makes none. An iterator runs once: a second start makes a fresh one.
    /// </summary>
    public static class Routines
    {
        /// <summary>The iterator made ahead, once; null after that (<c>Routines.Take(ref made) ?? Make()</c>).</summary>
        public static IEnumerator? Take(ref IEnumerator? made)
        {
            var r = made;
            made = null;
            return r;
        }
    }
}
