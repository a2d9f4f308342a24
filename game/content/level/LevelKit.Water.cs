using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

// Water to wade, swim and dive in, its splash and ripples; a turning support; a wind shaft.
public static partial class LevelKit
{
    public static readonly Material WaterDepth = new("Water", new Color(0.08f, 0.3f, 0.45f, 0.55f)) { Emission = new Color(0.01f, 0.05f, 0.08f) };
    public static readonly Material WaterSheet = new("Water surface", new Color(0.35f, 0.65f, 0.8f, 0.6f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.6f, 0.85f, 0.95f, 0.6f), TextureScale = new Vector2(8, 1), Emission = new Color(0.04f, 0.12f, 0.16f) };

    /// <summary>
    /// A water volume from x0 to x1, from <paramref name="bottom"/> up to <paramref name="surface"/>: a
    /// translucent body, a gently moving sheet on top, and the volume the player's water check finds,
    /// its transform at the surface. The basin around it is the level's to build.
    /// </summary>
    public static SceneObject Water(string name, float x0, float x1, float surface, float bottom)
    {
        float w = x1 - x0, h = surface - bottom, cx = (x0 + x1) * 0.5f;
        var o = new SceneObject(name) { Layer = GameLayers.Water };
        o.Transform.Position = new Vector3(cx, surface, 0);
        var volume = o.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(w, h, Depth);
        volume.Center = new Vector3(0, -h * 0.5f, 0);

        var body = new SceneObject(name + " Body", o.Transform);
        body.Transform.LocalPosition = new Vector3(0, -h * 0.5f, 0);
        body.Transform.LocalScale = new Vector3(w, h, Depth - 0.1f);
        body.AddComponent<MeshRenderer>().Material = WaterDepth;

        var sheet = new SceneObject(name + " Surface", o.Transform);
        sheet.Transform.LocalPosition = new Vector3(0, -0.03f, 0);
        sheet.Transform.LocalScale = new Vector3(w, 0.06f, Depth);
        sheet.AddComponent<MeshRenderer>().Material = WaterSheet.Clone();
        sheet.AddComponent<WaterSurfaceMotion>();
        return o;
    }

    /// <summary>
    /// A fountain basin sunk into a floor whose top is <paramref name="top"/>, from x0 to x1 and
    /// <paramref name="depth"/> deep: its floor, its water up to the floor's level, a spout spraying
    /// behind the path and a low rim at the back. The floor on either side is the level's.
    /// </summary>
    public static SceneObject Fountain(string name, float x0, float x1, float top, float depth)
    {
        float bottom = top - depth;
        Floor(name + " Basin", x0, x1, bottom, Stone);
        Block(name + " Back Rim", new Vector3((x0 + x1) * 0.5f, top + 0.2f, 1.45f), new Vector3(x1 - x0, 0.4f + depth, 0.3f), Stone, Layers.Default);
        var water = Water(name, x0, x1, top - 0.1f, bottom);
        float cx = (x0 + x1) * 0.5f;
        Block(name + " Spout", new Vector3(cx, top + 0.6f, 1.1f), new Vector3(0.35f, 1.6f + depth, 0.35f), Pole, Layers.Default);
        var spray = new SceneObject(name + " Spray");
        spray.Transform.Position = new Vector3(cx, top + 1.4f, 1.1f);
        var fx = spray.AddComponent<ParticleSystem>();
        fx.EmissionRate = 40f;
        fx.Shape = EmitShape.Cone;
        fx.ConeAngle = 18f;
        fx.SpeedMin = 3f; fx.SpeedMax = 4f;
        fx.LifetimeMin = 0.7f; fx.LifetimeMax = 0.9f;
        fx.SizeMin = 0.05f; fx.SizeMax = 0.1f;
        fx.EndSize = 1.5f;
        fx.Gravity = 9f;
        fx.StartColor = new Color(0.7f, 0.9f, 1f, 0.8f);
        fx.EndColor = new Color(0.5f, 0.8f, 1f, 0f);
        fx.MaxParticles = 60;
        return water;
    }

    /// <summary>The splash of a fast entry: a burst of drops thrown up and out.</summary>
    public static SceneObject SplashTemplate()
    {
        var t = SceneObject.CreateTemplate("Splash");
        var fx = t.AddComponent<ParticleSystem>();
        fx.Looping = false;
        fx.Duration = 0.9f;
        fx.EmissionRate = 0f;
        fx.Bursts.Add(new ParticleBurst(0f, 36));
        fx.Shape = EmitShape.Cone;
        fx.ConeAngle = 35f;
        fx.Radius = 0.35f;
        fx.SpeedMin = 3f; fx.SpeedMax = 6.5f;
        fx.LifetimeMin = 0.4f; fx.LifetimeMax = 0.8f;
        fx.SizeMin = 0.07f; fx.SizeMax = 0.14f;
        fx.EndSize = 0.5f;
        fx.Gravity = 14f;
        fx.StartColor = new Color(0.75f, 0.9f, 1f, 0.85f);
        fx.EndColor = new Color(0.5f, 0.75f, 0.9f, 0f);
        fx.MaxParticles = 40;
        var off = t.AddComponent<AutoDestroy>();
        off.destroyAfterTime = 1.2f;
        off.onlyDisactive = true; // the water check reuses its copies
        return t;
    }

    /// <summary>A ring of small drops spreading flat on the surface.</summary>
    public static SceneObject RippleTemplate()
    {
        var t = SceneObject.CreateTemplate("Ripple");
        var fx = t.AddComponent<ParticleSystem>();
        fx.Looping = false;
        fx.Duration = 1f;
        fx.EmissionRate = 0f;
        fx.Bursts.Add(new ParticleBurst(0f, 14));
        fx.Shape = EmitShape.Cone;
        fx.ConeAngle = 88f; // nearly flat: the ring spreads along the water
        fx.SpeedMin = 0.6f; fx.SpeedMax = 0.9f;
        fx.LifetimeMin = 0.8f; fx.LifetimeMax = 1f;
        fx.SizeMin = 0.06f; fx.SizeMax = 0.09f;
        fx.EndSize = 1.6f;
        fx.StartColor = new Color(0.8f, 0.95f, 1f, 0.6f);
        fx.EndColor = new Color(0.6f, 0.85f, 1f, 0f);
        fx.MaxParticles = 16;
        var off = t.AddComponent<AutoDestroy>();
        off.destroyAfterTime = 1.2f;
        off.onlyDisactive = true; // the water check reuses its copies
        return t;
    }

    /// <summary>Bubbles rising from a diver's head; the water check switches them on under water.</summary>
    public static ParticleSystem Bubbles(Transform parent, float height)
    {
        var o = new SceneObject("Bubbles", parent);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        var fx = o.AddComponent<ParticleSystem>();
        fx.EmissionEnabled = false;
        fx.EmissionRate = 6f;
        fx.Shape = EmitShape.Cone;
        fx.ConeAngle = 15f;
        fx.Radius = 0.1f;
        fx.SpeedMin = 0.8f; fx.SpeedMax = 1.4f;
        fx.LifetimeMin = 0.8f; fx.LifetimeMax = 1.3f;
        fx.SizeMin = 0.05f; fx.SizeMax = 0.11f;
        fx.EndSize = 1.3f;
        fx.StartColor = new Color(0.85f, 0.95f, 1f, 0.8f);
        fx.EndColor = new Color(0.85f, 0.95f, 1f, 0f);
        fx.ParticleShape = PrimitiveShape.Sphere;
        fx.MaxParticles = 12;
        return fx;
    }

    /// <summary>A striped canopy on two cords above the player's head, closed until a parachute is handed out.</summary>
    public static void Parachute(Transform player, float height)
    {
        var canopy = new SceneObject("Parachute", player);
        canopy.Transform.LocalPosition = new Vector3(0, height + 1.1f, 0);
        var cloth = new SceneObject("Canopy", canopy.Transform);
        cloth.Transform.LocalScale = new Vector3(2.2f, 0.7f, 1.4f);
        var r = cloth.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        r.Material = new Material("Parachute", new Color(0.9f, 0.3f, 0.25f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.95f, 0.85f, 0.5f), TextureScale = new Vector2(6, 1) };
        for (int side = -1; side <= 1; side += 2)
        {
            var cord = new SceneObject("Cord", canopy.Transform);
            cord.Transform.LocalPosition = new Vector3(side * 0.5f, -0.6f, 0);
            cord.Transform.LocalRotation = MathX.Euler(0, 0, side * 35f);
            cord.Transform.LocalScale = new Vector3(0.03f, 1.3f, 0.03f);
            cord.AddComponent<MeshRenderer>().Material = Pole;
        }
        player.Object.AddComponent<ParachuteCanopy>().canopy = canopy;
    }

    /// <summary>
    /// A round platform turning about its upright axis at <paramref name="speed"/> degrees a second.
    /// It is ground, not a carrying platform: a player on it turns with it where it stands.
    /// </summary>
    public static SceneObject Turntable(string name, Vector3 topCenter, float radius, float speed, Material? material = null)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Ground };
        o.Transform.Position = topCenter - new Vector3(0, 0.2f, 0);
        o.Transform.LocalScale = new Vector3(radius * 2f, 0.4f, radius * 2f);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material ?? new Material(name, new Color(0.55f, 0.2f, 0.3f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.85f, 0.75f, 0.4f), TextureScale = new Vector2(6, 1) };
        r.Shape = PrimitiveShape.Cylinder;
        o.AddComponent<BoxCollider>(); // the flat top is what matters to the feet
        var spin = o.AddComponent<RotatorHelper>();
        spin.rotateVector = Vector3.UnitY;
        spin.rotateSpeed = speed;
        return o;
    }

    /// <summary>
    /// A wind shaft: air blowing up from x0 to x1 between <paramref name="bottom"/> and <paramref name="top"/>.
    /// A falling player only drifts down in it; with the parachute out it rises. Streaks show the draught.
    /// </summary>
    public static OverrideParameterZone WindShaft(string name, float x0, float x1, float bottom, float top)
    {
        float w = x1 - x0, h = top - bottom;
        var o = Trigger(name, new Vector3((x0 + x1) * 0.5f, (bottom + top) * 0.5f, 0), new Vector3(w, h, Depth), "Untagged", GameLayers.Zone);
        var zone = o.AddComponent<OverrideParameterZone>();
        zone.zone = PlayerState.Windy;
        zone.useWindzone = true;
        var streaks = new SceneObject(name + " Draught", o.Transform);
        streaks.Transform.LocalPosition = new Vector3(0, -h * 0.5f, 0.6f);
        var fx = streaks.AddComponent<ParticleSystem>();
        fx.EmissionRate = 10f * w;
        fx.Shape = EmitShape.Cone;
        fx.ConeAngle = 4f;
        fx.Radius = w * 0.45f;
        fx.SpeedMin = 4f; fx.SpeedMax = 7f;
        fx.LifetimeMin = h / 8f; fx.LifetimeMax = h / 5f;
        fx.SizeMin = 0.03f; fx.SizeMax = 0.06f;
        fx.EndSize = 0.5f;
        fx.StartColor = new Color(0.75f, 0.85f, 1f, 0.35f);
        fx.EndColor = new Color(0.75f, 0.85f, 1f, 0f);
        fx.MaxParticles = 120;
        o.AddComponent<WindHum>();
        return zone;
    }
}

/// <summary>The water's surface sheet: its ripple pattern drifts and the sheet bobs a little.</summary>
public sealed class WaterSurfaceMotion : Component
{
    public float drift = 0.08f;
    public float bob = 0.025f;
    [NonSerialized] private MeshRenderer? sheet;
    [NonSerialized] private Vector3 rest;
    [NonSerialized] private float t;

    public override void OnFirstFrame()
    {
        sheet = GetComponent<MeshRenderer>();
        rest = Transform.LocalPosition;
    }

    public override void OnFrame()
    {
        t += Time.FrameTime;
        if (sheet?.Material != null) sheet.Material.TextureOffset = new Vector2(t * drift, 0f);
        Transform.LocalPosition = rest + new Vector3(0, MathF.Sin(t * 1.7f) * bob, 0);
    }
}

/// <summary>The draught of a wind shaft, heard louder the nearer the player is.</summary>
public sealed class WindHum : Component
{
    public float volume = 0.35f;
    public float reach = 8f;
    [NonSerialized] private AudioSource? hum;

    public override void OnFirstFrame()
    {
        hum = AddComponent<AudioSource>();
        hum.Clip = Sounds.Get("wind-loop");
        hum.Loop = true;
        hum.Volume = 0f;
        hum.Play();
    }

    public override void OnFrame()
    {
        if (hum == null) return;
        var gm = GameManager.Instance;
        var p = gm.IsLive() ? gm!.Player : null;
        float d = p.IsLive() ? Vector3.Distance(p!.Transform.Position, Transform.Position) : float.PositiveInfinity;
        hum.Volume = GlobalValue.isSound ? volume * MathX.Clamp01(1f - d / reach) : 0f;
    }
}

/// <summary>The parachute's canopy over the player, open while the player holds a parachute.</summary>
public sealed class ParachuteCanopy : Component
{
    public SceneObject? canopy;
    [NonSerialized] private PlayerController? player;

    public override void OnFirstFrame()
    {
        player = GetComponent<PlayerController>();
        canopy?.SetActive(false);
    }

    public override void OnLateFrame()
    {
        if (player == null || canopy == null) return;
        bool open = player.isUsingPatachute && !player.isDead;
        if (canopy.ActiveSelf != open) canopy.SetActive(open);
    }
}
