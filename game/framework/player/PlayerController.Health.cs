using System.Collections;
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Tavrosk
{
    // Health, damage and death: the player's side of the damage interface, its floating bar, the
    // invulnerability after each spawn, healing, death by gunshot and the teleport.
    public partial class PlayerController : ICanTakeDamage
    {
        public SceneObject? ragdollObj;
        public int maxHealth = 100;
        public int healthRemains;
        public Vector2 healthBarOffset = new(0, 2);
        [NonSerialized] public HealthBar? healthBar;
        [NonSerialized] public BlinkingEffect? blinkingEffect;

        /// <summary>Force of the push a ragdoll gets from a death that is not a hit.</summary>
        public const float DieRagdollForce = 50f;

        partial void SetUpHealth()
        {
            healthRemains = maxHealth;
            blinkingEffect = GetComponent<BlinkingEffect>();
            // A respawned player shows its invulnerability; the first spawn is invulnerable unseen.
            var gm = GameManager.Instance;
            if (blinkingEffect != null && gm.IsLive() && gm!.playerRespawned)
                blinkingEffect.DoBlinking(noTakeDamageOnBeginTime);
            var template = GameResources.Load("HealthBar");
            if (template == null) return;
            var offset = new Vector3(healthBarOffset.X, healthBarOffset.Y, 0f);
            healthBar = SceneObject.Spawn(template, offset, Quaternion.Identity).GetComponent<HealthBar>();
            healthBar?.Init(Transform, offset);
        }

        /// <summary>
        /// A raised shield takes the hit instead of the body. The shield's own file answers this; a
        /// player without a shield never blocks.
        /// </summary>
        partial void ShieldBlockHit(ref bool blocked);

        public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            if (noTakeDamageOnBeginTime > 0f) return;
            bool blocked = false;
            ShieldBlockHit(ref blocked);
            if (blocked) return;

            healthRemains -= damage;
            if (healthRemains > 0)
            {
                if (healthBar.IsLive()) healthBar!.UpdateValue(healthRemains / (float)maxHealth);
                AnimSettrigger("hurt");
                SoundManager.PlaySfx(soundHit);
                Hurt();
            }
            else if (ragdollObj == null) Die(false);
            else
            {
                var direction = forceRagdollDirection;
                if (direction.LengthSquared() < 1e-10f)
                {
                    // away from the hit, with a random depth
                    var centre = Transform.Position + (Capsule?.Center ?? Vector3.Zero);
                    direction = centre - new Vector3(hitPoint.X, hitPoint.Y, GameRandom.Range(-0.5f, 0.5f));
                }
                float length = direction.Length();
                direction = length > 1e-5f ? direction / length : Vector3.Zero;
                ReplaceByRagdoll(direction, force);
                if (GameManager.Instance.IsLive()) GameManager.Instance!.GameOver();
                SoundManager.PlaySfx(soundDie);
            }
        }

        /// <summary>Flashes the model.</summary>
        public void Hurt()
        {
            if (blinkingEffect.IsLive()) blinkingEffect!.DoBlinking(-1f);
        }

        public void AddHealth(int amountHP)
        {
            if (SoundManager.Instance.IsLive()) SoundManager.PlaySfx(SoundManager.Instance!.soundHealHP);
            healthRemains = Math.Min(healthRemains + amountHP, maxHealth);
        }

        /// <summary>Death by gunshot (a level event).</summary>
        public void GetShoot()
        {
            isPlaying = false;
            AnimSettrigger("die-getshoot");
            Die(false);
            if (GameManager.Instance.IsLive()) GameManager.Instance!.GameOver();
        }

        /// <summary>Moves the player to <paramref name="pos"/> after a short blackout of the controls.</summary>
        public void TeleportTo(Vector3 pos)
        {
            if (!isPlaying) return;
            Run(TeleportCo(pos));
        }

        private IEnumerator TeleportCo(Vector3 pos)
        {
            isPlaying = false;
            ShowControls(false);
            yield return Wait.Seconds(0.5f);
            var c = Capsule;
            if (c != null) c.Enabled = false;
            Transform.Position = pos;
            if (c != null) c.Enabled = true;
            isPlaying = true;
            ShowControls(true);
        }

        private static void ShowControls(bool show)
        {
            if (ControllerInput.Instance.IsLive()) ControllerInput.Instance!.ShowController(show);
        }

        partial void DieWithRagdoll(ref bool replaced)
        {
            if (ragdollObj == null) return;
            replaced = true;
            ReplaceByRagdoll(-FacingVector, DieRagdollForce);
        }

        /// <summary>The body vanishes and a ragdoll takes its place; once gone it is not replaced twice.</summary>
        private void ReplaceByRagdoll(Vector3 direction, float force)
        {
            if (!Object.ActiveSelf) return;
            var rotation = character_Mesh != null ? character_Mesh.Rotation : Transform.Rotation;
            var position = Transform.Position;
            Object.SetActive(false);
            var copy = SceneObject.Spawn(ragdollObj!, position, rotation);
            var ragdoll = copy.GetComponent<RagdollCharacter>();
            if (ragdoll == null) Log.Warning($"Ragdoll template '{ragdollObj!.Name}' has no RagdollCharacter");
            else ragdoll.Init(direction, force);
        }

        partial void ContactTriggerEventPart(SceneObject touched) => touched.GetComponent<TriggerEvent>()?.OnContactPlayer();
    }
}
