/*
 * Two targets react to TakeDamage, and neither reads the damage amount, so one hit of any strength
 * is enough. The breakable rolls its loot, spawns its effect, plays its sound and destroys itself
 * within that same call. The rope link is pushed by the hit's force and, if it can be cut, hands
 * the rest to a timed coroutine. Each keeps a private flag so that its one-time part runs once.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>A crate or barrel that bursts at the first hit, scattering random loot from its table.</summary>
    public class BrokenableObject : Component, ICanTakeDamage
    {
        public SceneObject? destroyFX;
        public float volume = 0.6f;
        public AudioClip? sound;
        public int spawnNumber = 3;
        public float chanceSpawn = 0.5f;
        /// <summary>x: bound of the loot's random sideways speed; y: its upward speed.</summary>
        public Vector2 forceSpawn = new(-5f, 5f);
        /// <summary>
        /// Added along the world axes, so a tilted crate still drops its loot from above its
        /// position.
        /// </summary>
        public Vector2 localOffset = new(0f, 1f);
        public SceneObject?[] randomChanceItem = Array.Empty<SceneObject?>();

        [NonSerialized] private bool isWorked;

        public bool IsBroken => isWorked;

        public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            if (isWorked) return;
            isWorked = true;
            var pos = Transform.Position;
            if (randomChanceItem.Length > 0 && spawnNumber > 0)
            {
                for (int i = 0; i < spawnNumber; i++)
                {
                    // Each try rolls separately: with 3 tries at 0.5, anything from 0 to 3 items
                    // can drop.
                    if (GameRandom.Value >= chanceSpawn) continue;
                    var item = randomChanceItem[GameRandom.Range(0, randomChanceItem.Length)];
                    // An empty table entry uses up the try, so empty entries lower the drop rate.
                    if (item == null) continue;
                    var loot = ContactMineBomb.SpawnEffect(item, pos + new Vector3(localOffset.X, localOffset.Y, 0), Quaternion.Identity);
                    var body = loot.GetComponent<PhysicsBody>();
                    if (body != null)
                        body.Velocity = new Vector3(GameRandom.Range(-forceSpawn.X, forceSpawn.X), forceSpawn.Y, GameRandom.Range(-0.05f, 0.05f));
                }
            }
            if (destroyFX != null) ContactMineBomb.SpawnEffect(destroyFX, pos, Transform.Rotation);
            SoundManager.PlaySfx(sound, volume);
            SceneObject.Destroy(Object);
        }
    }

    /// <summary>A link of a hanging rope: a hit pushes it aside, and cuts it where the rope can be cut.</summary>
    public class RopePart : Component, ICanTakeDamage
    {
        public bool canBeCut = true;

        [NonSerialized] private bool cut;

        public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            // Points away from the hitter along X: link at 5, hitter at 2 gives 1. No hitter also
            // gives 1.
            float side = instigator == null || Transform.Position.X - instigator.Transform.Position.X >= 0f ? 1f : -1f;
            GetComponent<PhysicsBody>()?.AddForce(side * Transform.Forward * force, ForceMode.Acceleration);
            // Checked after the push, so uncuttable or already cut links still swing.
            if (!canBeCut || cut) return;
            cut = true;
            Run(Cut());
        }

        private IEnumerator Cut()
        {
            yield return Wait.Seconds(0.1f);
            var hinge = GetComponent<HingeJoint>();
            if (hinge != null) Destroy(hinge);
            // Counted from the hinge's removal, so the link goes about 1 second after the hit.
            yield return Wait.Seconds(0.9f);
            SceneObject.Destroy(Object);
        }
    }
}
