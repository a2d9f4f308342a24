using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A platform that falls a moment after the player first stands on it, and with
    /// <see cref="respawn"/> comes back to where it was a while later. Its physics body rests
    /// kinematic until the fall.
    /// </summary>
    public class FallingPlatformOnStand : Component, IPlayerStandOn
    {
        public float delay = 1f;
        public bool respawn;
        public float respawnAfterTime = 4f;
        [NonSerialized] private bool isWorking;
        [NonSerialized] private bool isFalling;
        [NonSerialized] private PhysicsBody? m_rig;
        [NonSerialized] private Vector3 originalPos;
        [NonSerialized] private Vector3 originalRot;
        public bool hasAudio = true;
        [NonSerialized] private AudioSource? FallingClip;
        public bool InformOthers;
        public FallingPlatformOnStand?[] Others = Array.Empty<FallingPlatformOnStand?>();

        /// <summary>A fall cycle is under way (waiting, falling, or fallen for good).</summary>
        public bool IsWorking => isWorking;
        /// <summary>Dropped and not yet put back.</summary>
        public bool IsFalling => isFalling;

        // the first fall's sequence is made with the level
        [NonSerialized] private IEnumerator? firstFall;

        public override void OnCreate() => firstFall = FallCycle();

        public override void OnFirstFrame()
        {
            m_rig = GetComponent<PhysicsBody>();
            originalPos = Transform.Position;
            var e = Transform.EulerAngles;
            originalRot = new Vector3(MathX.Repeat(e.X, 360f), MathX.Repeat(e.Y, 360f), MathX.Repeat(e.Z, 360f));
            if (hasAudio) FallingClip = GetComponent<AudioSource>();
        }

        public void OnPlayerStandOn()
        {
            if (isWorking) return;
            Run(Routines.Take(ref firstFall) ?? FallCycle());
        }

        private IEnumerator FallCycle()
        {
            isWorking = true;
            yield return Wait.Seconds(delay);
            isFalling = true;
            if (m_rig != null) m_rig.IsKinematic = false;
            if (hasAudio)
            {
                if (InformOthers)
                    foreach (var other in Others)
                        if (other.IsLive()) other!.hasAudio = false;
                FallingClip?.Play();
            }
            if (!respawn) yield break;
            yield return Wait.Seconds(respawnAfterTime);
            // Put back as a teleport, then held: made kinematic first, it would sweep back through
            // whatever lies between.
            if (m_rig != null)
            {
                m_rig.Teleport(originalPos, MathX.Euler(originalRot));
                m_rig.IsKinematic = true;
            }
            else Transform.SetPositionAndRotation(originalPos, MathX.Euler(originalRot));
            isFalling = false;
            isWorking = false;
        }
    }
}
