using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A fire jet that burns in a fixed rhythm: its flames and its collider are on while it burns and
    /// off while it is out. What touching the flame does is set on the flame's own object (a
    /// <see cref="FlameDamage"/> for the carnival's jets).
    /// </summary>
    public class FireTrap : Component
    {
        public float delayOnStart;
        public float showTime = 2f;
        public float hideTime = 1.5f;
        public ParticleSystem[] fxList = Array.Empty<ParticleSystem>();

        [NonSerialized] private Collider? m_collider;
        [NonSerialized] private readonly WaitTimer wait = new();

        /// <summary>Burning now.</summary>
        public bool IsBurning { get; private set; }

        public override void OnFirstFrame()
        {
            m_collider = GetComponent<Collider>();
            Run(Burn());
        }

        private IEnumerator Burn()
        {
            yield return wait.For(delayOnStart);
            while (true)
            {
                UpdateJetPackStatus(true);
                if (m_collider != null) m_collider.Enabled = true;
                IsBurning = true;
                yield return wait.For(showTime);
                UpdateJetPackStatus(false);
                if (m_collider != null) m_collider.Enabled = false;
                IsBurning = false;
                yield return wait.For(hideTime);
            }
        }

        /// <summary>Switches the emission of every flame on or off.</summary>
        public void UpdateJetPackStatus(bool on)
        {
            foreach (var fx in fxList)
            {
                if (fx == null) continue;
                if (on) fx.Play();
                else fx.Stop();
            }
        }
    }

    /// <summary>
    /// What a flame does to whatever damageable walks into it: a burn at once, and another every
    /// <see cref="repeatEvery"/> seconds while it stays in (the player's own invulnerability still holds).
    /// </summary>
    public class FlameDamage : Component
    {
        public int damage = 20;
        public float force = 60f;
        public float repeatEvery = 0.6f;

        [NonSerialized] private readonly List<Collider> inside = new(16);
        [NonSerialized] private float nextBurn;

        public override void OnTriggerEnter(Collider other)
        {
            if (other.Object.GetComponent<ICanTakeDamage>() == null || inside.Contains(other)) return;
            inside.Add(other);
            Burn(other);
        }

        public override void OnTriggerExit(Collider other) => inside.Remove(other);

        // the collider switched off with the flame: nothing stays in the fire
        public override void OnDisable() => inside.Clear();

        public override void OnFrame()
        {
            if (inside.Count == 0 || Time.Clock < nextBurn) return;
            for (int i = inside.Count - 1; i >= 0; i--)
            {
                if (!inside[i].IsLive() || !inside[i].Enabled) { inside.RemoveAt(i); continue; }
                Burn(inside[i]);
            }
        }

        private void Burn(Collider victim)
        {
            nextBurn = Time.Clock + repeatEvery;
            var target = victim.Object.GetComponent<ICanTakeDamage>();
            var pos = Transform.Position;
            var dir = victim.Transform.Position - pos;
            dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.Zero;
            target?.TakeDamage(damage, force, Object, pos, dir);
        }
    }

    /// <summary>A fan started for good by a switch or a lever; its hum follows the sound setting.</summary>
    public class FanController : Component
    {
        public Transform? fanObj;
        public float fanSpeed = 200f;
        public SceneObject? windyFX;
        public AudioClip? soundFanEngine;
        public AudioSource? fanAudioSource;
        public bool isWorking;

        public override void OnFirstFrame()
        {
            if (windyFX.IsLive()) windyFX!.SetActive(false);
            if (fanAudioSource != null)
            {
                fanAudioSource.Clip = soundFanEngine;
                fanAudioSource.Volume = 0f;
                fanAudioSource.Play();
            }
        }

        /// <summary>Starts the fan (a switch's or lever's message); there is no way back.</summary>
        public void Active()
        {
            if (isWorking) return;
            isWorking = true;
            if (windyFX.IsLive()) windyFX!.SetActive(true);
        }

        public override void OnFrame()
        {
            if (isWorking && fanObj != null)
                fanObj.RotateAround(Transform.Position, Vector3.UnitY, fanSpeed * Time.FrameTime);
            if (fanAudioSource != null) fanAudioSource.Volume = isWorking && GlobalValue.isSound ? 1f : 0f;
        }
    }

    /// <summary>A hammer that kills whatever damageable it touches, whatever its health.</summary>
    public class HammerObstacle : Component
    {
        public float force = 1000f;

        public override void OnTriggerEnter(Collider other)
        {
            var pos = Transform.Position;
            var d = other.Transform.Position - pos;
            var dir = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Zero;
            other.Object.GetComponent<ICanTakeDamage>()?.TakeDamage(10000, force, Object, pos + dir, dir);
        }
    }

    /// <summary>A rolling stone or barrel: it hurts what it hits only while it rolls fast enough.</summary>
    public class RollingStoneObstacle : Component
    {
        public LayerMask contactLayers = LayerMask.Everything;
        public float makeDamageIfVelocity = 1f;
        public int dealDamage = 100;

        [NonSerialized] private PhysicsBody? rigBody;

        public override void OnEnable() => rigBody = GetComponent<PhysicsBody>();

        public override void OnContact(Contact contact) => HitBy(contact.OtherCollider);

        /// <summary>The capsule of a character walking into the stone reports it here.</summary>
        public void HitBy(Collider? other)
        {
            if (other == null || !contactLayers.Contains(other.Object.Layer)) return;
            if (rigBody == null || rigBody.Velocity.Length() <= makeDamageIfVelocity) return;
            other.Object.GetComponent<ICanTakeDamage>()?.TakeDamage(dealDamage, 200f, Object, Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>A mine set off by the player's touch; its blast hurts everything damageable around it.</summary>
    public class ContactMineBomb : TriggerEvent
    {
        public AudioClip? soundDestroy;
        public SceneObject?[] DestroyFX = Array.Empty<SceneObject?>();
        public LayerMask collisionLayer = LayerMask.Everything;
        public int makeDamage = 100;
        public float force = 500f;
        public float radius = 3f;

        [NonSerialized] private bool exploded;

        public override void OnContactPlayer() => DoExplosion();

        public void DoExplosion()
        {
            if (exploded) return;
            exploded = true;
            var pos = Transform.Position;
            foreach (var c in Physics.OverlapSphere(pos, radius, collisionLayer))
                c.Object.GetComponent<ICanTakeDamage>()?.TakeDamage(makeDamage, force, Object, pos, Vector3.Zero);
            foreach (var fx in DestroyFX)
                if (fx != null) SpawnEffect(fx, pos, fx.Transform.Rotation);
            SoundManager.PlaySfx(soundDestroy);
            SceneObject.Destroy(Object);
        }

        /// <summary>An effect from the pool where the template is pooled, else a fresh copy.</summary>
        internal static SceneObject SpawnEffect(SceneObject template, Vector3 position, Quaternion rotation)
        {
            if (PoolingObjectHelper.Holds(template))
            {
                var copy = PoolingObjectHelper.GetTheObject(template, position, activateObject: false);
                if (copy != null)
                {
                    copy.Transform.Rotation = rotation;
                    copy.SetActive(true);
                    return copy;
                }
            }
            return SceneObject.Spawn(template, position, rotation);
        }
    }

    /// <summary>Keeps releasing balls while the player is near (in x).</summary>
    public class DeadBallSpawner : Component
    {
        public SceneObject? ballObj;
        public float delay = 3f;
        public float spawnDetectPlayerDistance = 10f;

        [NonSerialized] private readonly WaitTimer wait = new();

        public override void OnFirstFrame() => Run(Spawn());

        private IEnumerator Spawn()
        {
            while (true)
            {
                var gm = GameManager.Instance;
                var player = gm.IsLive() ? gm!.Player : null;
                if (ballObj != null && player.IsLive() && MathF.Abs(Transform.Position.X - player!.Transform.Position.X) <= spawnDetectPlayerDistance)
                {
                    ContactMineBomb.SpawnEffect(ballObj, Transform.Position, Quaternion.Identity);
                    yield return wait.For(delay);
                }
                else yield return wait.For(0.1f);
            }
        }
    }

    /// <summary>Marks a ground collider as slippery: the player speeds up and slows down slowly on it.</summary>
    public class SurfacePlatformerOverride : Component
    {
        /// <summary>In [0, 1]; 0 and 1 leave the ground normal.</summary>
        public float iceEffect = 0.5f;
    }
}
