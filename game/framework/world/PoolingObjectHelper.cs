using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A ring of pre-spawned copies per template (bullets, arrows, effects). Copies are handed out in
    /// turn and never destroyed: users switch a finished copy off. The ring never grows: with n
    /// copies the (n+1)-th request hands out the first one again, in use or not.
    /// </summary>
    public class PoolingObjectHelper : Component
    {
        private static PoolingObjectHelper? Instance;
        /// <summary>The scene's pool, or none.</summary>
        public static PoolingObjectHelper? Current => Instance.IsLive() ? Instance : null;

        public SceneObject?[] poolingObjects = Array.Empty<SceneObject?>();
        public int[] amounts = Array.Empty<int>();
        private readonly Dictionary<int, List<SceneObject>> CreatedObjects = new();
        private readonly Dictionary<int, int> pointerOfPool = new();

        public static readonly Vector3 StorePosition = new(0, 100, 0);

        public override void OnCreate() => Instance = this;

        public override void OnFirstFrame()
        {
            for (int i = 0; i < poolingObjects.Length; i++)
            {
                var t = poolingObjects[i];
                if (t == null) continue;
                LoadingObjects(t, i < amounts.Length ? amounts[i] : 0);
            }
        }

        public override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>Adds <paramref name="amount"/> switched-off copies of a template to the pool.</summary>
        public static void LoadingObjects(SceneObject sourceObj, int amount)
        {
            var pool = Instance;
            if (!pool.IsLive())
            {
                Log.Error($"No object pool in the scene to load '{sourceObj.Name}' into");
                return;
            }
            int id = sourceObj.InstanceId;
            if (!pool!.CreatedObjects.TryGetValue(id, out var list))
            {
                list = new List<SceneObject>();
                pool.CreatedObjects[id] = list;
                pool.pointerOfPool[id] = 0;
            }
            for (int i = 0; i < amount; i++)
            {
                var copy = SceneObject.Spawn(sourceObj, StorePosition, sourceObj.Transform.Rotation);
                copy.SetActive(false);
                list.Add(copy);
            }
        }

        /// <summary>Whether the scene's pool keeps copies of <paramref name="objectTemplate"/>.</summary>
        public static bool Holds(SceneObject objectTemplate) =>
            Instance.IsLive() && Instance!.pointerOfPool.ContainsKey(objectTemplate.InstanceId);

        /// <summary>The next copy of a template, moved to <paramref name="position"/>; none for a template not in the pool.</summary>
        public static SceneObject? GetTheObject(SceneObject objectTemplate, Vector3 position, bool activateObject = true)
        {
            var pool = Instance;
            int id = objectTemplate.InstanceId;
            if (!pool.IsLive() || !pool!.pointerOfPool.TryGetValue(id, out int pointer))
            {
                Log.Error($"'{objectTemplate.Name}' is not in the pool's list: place its template in the PoolingObjectHelper's list");
                return null;
            }
            var list = pool.CreatedObjects[id];
            if (list.Count == 0) return null;
            var copy = list[pointer];
            pointer++;
            if (pointer >= list.Count) pointer = 0;
            pool.pointerOfPool[id] = pointer;
            if (!copy.IsLive()) return null;
            copy.Transform.Position = position;
            if (activateObject) copy.SetActive(true);
            return copy;
        }
    }
}
