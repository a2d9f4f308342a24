using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The course's health and respawn stretch: a plank over the pit that gives way, a crate that drops
/// on the player's head, a step revealed when the player passes a marker, a sign that rises from
/// the floor as the player comes near, and the health bar on the HUD. Everything the player can
/// change here is put back when the player is brought back after a death.
/// </summary>
public static class DemoHazards
{
    public static readonly Vector3 PlankCenter = new(54.5f, -0.65f, 0);
    public static readonly Vector3 CrateHang = new(62f, 2.9f, 0);
    public const int CrateDamage = 30;
    public const float CrateForce = 80f;
    public static readonly Vector3 RevealTrigger = new(60.5f, 0.8f, 0);
    public static readonly Vector3 StepCenter = new(64.6f, 0.2f, 0);
    public static readonly Vector3 SignPlace = new(42f, 0.6f, 1.2f);

    public static void Build(PlayerController player)
    {
        PlayerRagdoll.Equip(player);

        // a plank across the pit that drops a moment after the player steps on it
        var plank = LevelKit.Block("Loose Plank", PlankCenter, new Vector3(2.2f, 0.3f, LevelKit.Depth), LevelKit.Boards);
        var plankBody = plank.AddComponent<PhysicsBody>();
        plankBody.IsKinematic = true;
        plankBody.Constraints = BodyConstraints.PlaneXY | BodyConstraints.FreezeRotationZ;
        plank.AddComponent<LoosePlank>();
        plank.AddComponent<ResetObjectOnPlayerDead>();

        // a crate hanging over the run after the pit: it drops when the player walks under it
        var crate = LevelKit.Block("Hanging Crate", CrateHang, new Vector3(0.9f, 0.9f, 0.9f), LevelKit.Crate);
        var crateBody = crate.AddComponent<PhysicsBody>();
        crateBody.Mass = 3f;
        crateBody.IsKinematic = true;
        crateBody.Constraints = BodyConstraints.PlaneXY;
        var drop = crate.AddComponent<DroppingCrate>();
        drop.damage = CrateDamage;
        drop.force = CrateForce;
        crate.AddComponent<ResetObjectOnPlayerDead>();
        var rope = new SceneObject("Crate Rope");
        rope.Transform.Position = CrateHang + new Vector3(0, 2f, 0);
        rope.Transform.LocalScale = new Vector3(0.05f, 3.2f, 0.05f);
        var ropeLook = rope.AddComponent<MeshRenderer>();
        ropeLook.Shape = PrimitiveShape.Cylinder;
        ropeLook.Material = LevelKit.Pole;

        // passing the marker reveals a step up to the high wall
        var reveal = LevelKit.Trigger("Step Marker", RevealTrigger, new Vector3(1, 3, LevelKit.Depth), "Untagged");
        var step = LevelKit.Block("Revealed Step", StepCenter, new Vector3(1.2f, 1.4f, LevelKit.Depth), LevelKit.Stone);
        var glow = new SceneObject("Step Glow", step.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.52f, -0.5f);
        glow.Transform.LocalScale = new Vector3(0.9f, 0.04f, 0.01f);
        glow.AddComponent<MeshRenderer>().Material = LevelKit.Bulb;
        reveal.AddComponent<ObjectActiveTriggerHelper>().target = new SceneObject?[] { step };

        // a sign that rises out of the floor before the lip
        var sign = new SceneObject("Rising Sign");
        sign.Transform.Position = SignPlace;
        var board = new SceneObject("Board", sign.Transform);
        board.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        board.Transform.LocalScale = new Vector3(1.6f, 0.8f, 0.08f);
        board.AddComponent<MeshRenderer>().Material = new Material("Sign", new Color(0.95f, 0.8f, 0.3f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.8f, 0.2f, 0.25f), TextureScale = new Vector2(6, 1) };
        var post = new SceneObject("Post", sign.Transform);
        post.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        post.Transform.LocalScale = new Vector3(0.1f, 0.9f, 0.1f);
        var postLook = post.AddComponent<MeshRenderer>();
        postLook.Shape = PrimitiveShape.Cylinder;
        postLook.Material = LevelKit.Pole;
        var show = sign.AddComponent<ShowUpHelper>();
        show.localPosA = new Vector2(0, -1.8f);
        show.speed = 3f;
        show.detectPlayerDistance = 4f;

        // the player's health on the HUD
        var canvas = Ui.Canvas("Health HUD", sortOrder: 6);
        Ui.Label(canvas, "Caption", "HEALTH", Ui.TopLeft, new Vector2(40, -100), new Vector2(200, 40), UiText.Smallest, TextAlign.MiddleLeft,
            new Color(1f, 0.9f, 0.7f)).Rect.Pivot = new Vector2(0, 1);
        var bar = Ui.Bar(canvas, "Health", Ui.TopLeft, new Vector2(40, -140), new Vector2(360, 34), new Color(0.35f, 0.92f, 0.4f));
        bar.Rect.Pivot = new Vector2(0, 1);
        canvas.Object.AddComponent<HudHealth>().fill = bar;
    }

    /// <summary>Drops a moment after the player first stands on it.</summary>
    public sealed class LoosePlank : Component, IPlayerStandOn
    {
        public float delay = 0.4f;
        private bool loose;

        public bool IsLoose => loose;

        public void OnPlayerStandOn()
        {
            if (loose) return;
            loose = true;
            Schedule(nameof(Fall), delay);
        }

        public void Fall()
        {
            var body = GetComponent<PhysicsBody>();
            if (body != null) body.IsKinematic = false;
        }

        public override void OnFrame()
        {
            if (Transform.Position.Y < -30f) Object.SetActive(false);
        }
    }

    /// <summary>Hangs until the player walks up to it, then falls and hurts what it lands on first.</summary>
    public sealed class DroppingCrate : Component
    {
        public int damage = 30;
        public float force = 80f;
        /// <summary>How far before the crate (to its left) the player sets it off; it falls for a moment.</summary>
        public float triggerAhead = 1.8f;
        private bool falling, hasHit;

        public bool IsFalling => falling;

        public override void OnFrame()
        {
            if (falling) return;
            var gm = GameManager.Instance;
            var player = gm.IsLive() && gm!.gameState == GameState.Playing ? gm.Player : null;
            if (player == null || player.isDead) return;
            var p = player.Transform.Position;
            float dx = p.X - Transform.Position.X;
            if (dx < -triggerAhead || dx > 0.3f || p.Y > Transform.Position.Y) return;
            falling = true;
            var body = GetComponent<PhysicsBody>();
            if (body != null) body.IsKinematic = false;
        }

        // What is under the crate's bottom face is looked for every step of the fall: the crate
        // lands on a capsule without bouncing off it, so the blow is not left to the contact.
        public override void OnPhysicsStep()
        {
            if (!falling || hasHit) return;
            var body = GetComponent<PhysicsBody>();
            var half = Transform.LossyScale * 0.5f;
            var below = Transform.Position - new Vector3(0, half.Y + 0.05f, 0);
            Physics.OverlapBox(below, new Vector3(half.X * 0.9f, 0.1f, half.Z * 0.9f), overlaps, null, null, QueryTriggers.Ignore);
            foreach (var c in overlaps)
            {
                if (c.Object == Object) continue;
                hasHit = true; // the first thing it lands on takes the blow; a crate at rest hurts nobody
                if (c.Object.GetComponent<ICanTakeDamage>() is { } victim)
                    victim.TakeDamage(damage, force, Object, Transform.Position, Vector3.Zero);
                return;
            }
            if (body != null && body.Velocity.Y > -0.01f && Transform.Position.Y < hangY - 0.5f) hasHit = true;
        }

        [NonSerialized] private readonly List<Collider> overlaps = new(16);
        private float hangY;

        public override void OnFirstFrame() => hangY = Transform.Position.Y;
    }

    /// <summary>The current player's health as the fill of a HUD bar.</summary>
    public sealed class HudHealth : Component
    {
        public Image? fill;

        public override void OnFrame()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (fill == null || player == null) return;
            fill.FillAmount = player.maxHealth > 0 ? MathX.Clamp01(player.healthRemains / (float)player.maxHealth) : 0f;
        }
    }
}
