using System.Numerics;
using Carnival.Content;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// What every framework enemy shares: the awareness and facing the player's back check reads,
    /// the place of the floating health bar, and the drop on death.
    /// </summary>
    public abstract class EnemyBase : Component
    {
        /// <summary>The enemy is after the player; refreshed by the enemy every frame.</summary>
        public bool isDetectingPlayer;
        /// <summary>The enemy looks to the right; refreshed by the enemy every frame.</summary>
        public bool isBaseEnemyFacingRight;
        public Vector2 healthBarOffset = new(0, 2);
        [NonSerialized] protected HealthBar? healthBar;

        public HealthBar? HealthBarShown => healthBar;

        public void TrySpawnItem() => GetComponent<DropItemChance>()?.MakeDropAction();

        /// <summary>Spawns the "HealthBar" resource over the enemy and ties it to it.</summary>
        protected void SpawnHealthBar()
        {
            var template = GameResources.Load("HealthBar");
            if (template == null) return;
            var offset = new Vector3(healthBarOffset.X, healthBarOffset.Y, 0f);
            healthBar = SceneObject.Spawn(template, offset, Quaternion.Identity).GetComponent<HealthBar>();
            healthBar?.Init(Transform, offset);
        }

        protected static PlayerController? ThePlayer
        {
            get
            {
                var gm = GameManager.Instance;
                return gm.IsLive() ? gm!.Player : null;
            }
        }

        protected static bool IsPlaying
        {
            get
            {
                var gm = GameManager.Instance;
                return gm.IsLive() && gm!.gameState == GameState.Playing;
            }
        }

        /// <summary>A unit turn that looks along +x or −x.</summary>
        protected static Quaternion LookAlongX(float x) => MathX.LookRotation(new Vector3(x >= 0f ? 1f : -1f, 0f, 0f));

        /// <summary>
        /// The push of a ragdoll: from the hit point, at a random depth, to the body's centre; zero
        /// when the two meet.
        /// </summary>
        protected Vector3 RagdollDirection(Vector3 hitPoint, CharacterCapsule? capsule)
        {
            var centre = Transform.Position + (capsule?.Center ?? Vector3.Zero);
            var d = centre - new Vector3(hitPoint.X, hitPoint.Y, GameRandom.Range(-0.5f, 0.5f));
            float length = d.Length();
            return length > 0.00001f ? d / length : Vector3.Zero;
        }

        /// <summary>Spawns a ragdoll template and pushes it.</summary>
        protected static void SpawnRagdoll(SceneObject template, Vector3 position, Quaternion rotation, Vector3 direction, float force, bool asImpulse)
        {
            var ragdoll = SceneObject.Spawn(template, position, rotation).GetComponent<RagdollCharacter>();
            if (ragdoll == null)
            {
                Log.Warning($"Ragdoll template '{template.Name}' has no RagdollCharacter");
                return;
            }
            if (asImpulse) ragdoll.Init(direction, force);
            else ragdoll.SetForce(direction * force);
        }

        /// <summary>
        /// The corpse of an enemy without a ragdoll: it stops blocking (its layer ignores the player
        /// and the enemies), swaps its capsule for a kinematic body and goes after 5 s.
        /// </summary>
        protected void MakeCorpse(CharacterCapsule? capsule)
        {
            StopAllSequences();
            Object.Layer = Layers.NameToLayer("TriggerPlayer") is int l and >= 0 ? l : Object.Layer;
            if (capsule != null)
            {
                var shape = Object.AddComponent<CapsuleCollider>();
                shape.Radius = capsule.Radius;
                shape.Height = capsule.Height;
                shape.Center = capsule.Center;
                Component.Destroy(capsule);
            }
            var body = GetComponent<PhysicsBody>() ?? Object.AddComponent<PhysicsBody>();
            body.IsKinematic = true;
            SceneObject.Destroy(Object, CorpseTime);
        }

        public const float CorpseTime = 5f;
    }

    /// <summary>Rolls the enemy's drops once: up to <see cref="maxDrop"/> tries, each at <see cref="chance"/> percent.</summary>
    public class DropItemChance : Component
    {
        public List<SceneObject> itemDrop = new();
        public int maxDrop = 1;
        /// <summary>Percent, 0 to 100.</summary>
        public int chance = 50;

        public void MakeDropAction()
        {
            if (itemDrop.Count == 0 || chance == 0) return;
            int tries = GameRandom.Range(1, maxDrop + 1);
            for (int i = 0; i < tries; i++)
            {
                int a = GameRandom.Range(0, 100);
                if (chance < a) continue;
                var item = itemDrop[GameRandom.Range(0, itemDrop.Count)];
                if (item != null) SceneObject.Spawn(item, Transform.Position, Quaternion.Identity);
            }
        }
    }

    /// <summary>A head collider: hits on it reach the owner several times over.</summary>
    public class EnemyHeadDamagePart : Component, ICanTakeDamage
    {
        public SceneObject? owner;
        public int multipleDamage = 3;

        public override void OnFirstFrame()
        {
            if (owner == null) owner = Transform.Parent?.Object;
        }

        public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            var o = owner ?? Transform.Parent?.Object;
            if (o == null)
            {
                Log.Error("No found the parent to deal the damage");
                return;
            }
            o.GetComponent<ICanTakeDamage>()?.TakeDamage(damage * multipleDamage, force, instigator, hitPoint, forceRagdollDirection);
        }
    }

    /// <summary>The enemy hears the player's steps near it; a sneaking or airborne player makes none.</summary>
    public class EnemyHearPlayerApproaching : Component
    {
        public float radius = 5f;

        public bool isPlayerApproaching()
        {
            var gm = GameManager.Instance;
            var p = gm.IsLive() ? gm!.Player : null;
            if (p == null || !p.isGrounded) return false;
            if (MathF.Abs(p.Transform.Position.X - Transform.Position.X) >= radius) return false;
            return MathF.Abs(p.velocity.X) > p.sneakingSpeed;
        }
    }

    /// <summary>Holds the melee enemy its animation's events belong to.</summary>
    public class EnemySendEventFromAnimator : Component
    {
        public MeleeEnemy? meleeEnemy;
    }
}
