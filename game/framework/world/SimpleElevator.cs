using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A lift between two stops, called by a switch: after <see cref="delay"/> it travels to the
    /// other stop with its motor looping and its indicator lamp lit, carrying the player as its
    /// child and holding it still on the way.
    ///
    /// The indicator: the engine's primitives carry one material each, so the lamp is a renderer
    /// of its own, the second mesh renderer of the elevator's hierarchy (the first is the cage).
    /// Without one the lamp step is skipped.
    /// </summary>
    public class SimpleElevator : Component, IPlayerSpawnCheckpoint
    {
        /// <summary>Within this distance of a stop the elevator snaps onto it and halts.</summary>
        public const float SnapDistance = 0.01f;

        public bool forcePlayerStandWhenMoving = true;
        public Vector2 localTargetPos = new(0, 8);
        public float moveSpeed = 2f;
        public float delay = 1f;
        public AudioClip? elevatorOperateSound;
        public float soundVolume = 0.5f;
        [NonSerialized] private AudioSource? audioSource;
        public Color colorIdle = new(0, 0, 0, 0);
        public Color colorActive = new(0, 0, 0, 0);
        public bool isMoving;
        [NonSerialized] private Vector3 PosA, PosB;
        [NonSerialized] private bool movingA2B;
        /// <summary>The indicator lamp; found on the first frame when not set.</summary>
        public MeshRenderer? meshRenderer;
        [NonSerialized] private readonly List<MeshRenderer> renderers = new();

        public Vector3 StopA => PosA;
        public Vector3 StopB => PosB;
        public bool MovingA2B => movingA2B;
        public AudioSource? Motor => audioSource;

        public override void OnFirstFrame()
        {
            if (meshRenderer == null)
            {
                Object.GetComponentsInChildren(false, renderers);
                if (renderers.Count >= 2) meshRenderer = renderers[1];
                renderers.Clear();
            }
            PosA = Transform.Position;
            PosB = PosA + new Vector3(localTargetPos.X, localTargetPos.Y, 0f);
            audioSource = Object.AddComponent<AudioSource>();
            audioSource.Clip = elevatorOperateSound;
            audioSource.Volume = 0f;
            audioSource.Loop = true;
        }

        /// <summary>Calls the elevator: ignored while it moves.</summary>
        public void Active()
        {
            if (isMoving) return;
            if (forcePlayerStandWhenMoving && Rider() is { } player)
            {
                player.ForcePlayerStanding(true);
                player.Transform.SetParent(Transform);
            }
            Schedule(nameof(ActiveCo), delay);
        }

        public void ActiveCo()
        {
            movingA2B = !movingA2B;
            isMoving = true;
            audioSource?.Play();
        }

        public override void OnPhysicsStep()
        {
            meshRenderer?.Material.SetColor("_EmissionColor", isMoving ? colorActive : colorIdle);
            if (isMoving)
            {
                var target = movingA2B ? PosB : PosA;
                var pos = MathX.MoveTowards(Transform.Position, target, moveSpeed * Time.FrameTime);
                if (Vector3.Distance(pos, target) < SnapDistance)
                {
                    pos = target;
                    isMoving = false;
                    audioSource?.Stop();
                    if (forcePlayerStandWhenMoving && Rider() is { } player)
                    {
                        player.ForcePlayerStanding(false);
                        player.Transform.SetParent(null);
                    }
                }
                Transform.Position = pos;
            }
            if (audioSource != null) audioSource.Volume = isMoving ? soundVolume : 0f;
        }

        public void OnPlayerRespawnCheckpoint()
        {
            CancelSchedule(nameof(ActiveCo));
            Transform.Position = PosA;
            movingA2B = false;
            isMoving = false;
            audioSource?.Stop();
        }

        private static PlayerController? Rider()
        {
            var gm = GameManager.Instance;
            return gm.IsLive() ? gm!.Player : null;
        }
    }
}
