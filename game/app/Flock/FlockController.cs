using System.Numerics;
using Engine;

namespace Carnival.App;

/// <summary>
/// A flock of crows circling above this object. It builds <see cref="birdCount"/> birds as its
/// children when created (a copy made from a template keeps the birds it already has). Each bird
/// keeps its own circle, a little wider or higher than the others, and its own wing beat.
/// </summary>
public sealed class FlockController : Component
{
    public int birdCount = 5;
    /// <summary>Mean radius of the birds' circles, units.</summary>
    public float skyRadius = 5f;
    /// <summary>Height of the circles above this object, units.</summary>
    public float skyHeight = 6f;
    /// <summary>How much a bird's radius and height differ from the mean (share of the radius, units of height).</summary>
    public float spread = 0.25f;
    /// <summary>Flying speed, units per second.</summary>
    public float flySpeed = 4f;
    /// <summary>Wing beats per second in flight.</summary>
    public float flapRate = 3f;
    public float birdScale = 1f;
    public Color bodyColor = new(0.07f, 0.06f, 0.09f);
    public Color beakColor = new(0.55f, 0.48f, 0.3f);

    private readonly List<FlockBird> birds = new();

    public IReadOnlyList<FlockBird> Birds => birds;
    public Vector3 SkyCentre => Transform.Position + new Vector3(0f, skyHeight, 0f);
    /// <summary>The widest circle a bird of this flock flies.</summary>
    public float MaxRadius => skyRadius * (1f + spread);

    public override void OnCreate()
    {
        Object.GetComponentsInChildren(true, birds);
        var body = new Material("Crow", bodyColor);
        var beak = new Material("Crow Beak", beakColor);
        var eye = new Material("Crow Eye", new Color(0.9f, 0.85f, 0.5f)) { Emission = new Color(0.25f, 0.22f, 0.1f) };
        for (int i = birds.Count; i < birdCount; i++) birds.Add(BuildBird(i, body, beak, eye));
        foreach (var b in birds)
        {
            b.flock = this;
            b.angularSpeed = flySpeed / MathF.Max(0.5f, b.circleRadius);
        }
    }

    private FlockBird BuildBird(int index, Material body, Material beak, Material eye)
    {
        var root = new SceneObject($"Crow {index + 1}", Transform);
        root.Transform.LocalScale = Vector3.One * birdScale;
        var bird = root.AddComponent<FlockBird>();
        bird.circleRadius = skyRadius * (1f + GameRandom.Range(-spread, spread));
        bird.circleHeight = GameRandom.Range(-spread, spread) * 2f;
        bird.angle = GameRandom.Range(0f, MathF.Tau);
        bird.flapPhase = GameRandom.Range(0f, MathF.Tau);
        bird.bobPhase = GameRandom.Range(0f, MathF.Tau);
        bird.flapRate = flapRate * GameRandom.Range(0.85f, 1.15f);
        root.Transform.Position = bird.CirclePointAround(SkyCentre);

        Part(root.Transform, "Body", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.28f, 0.24f, 0.5f), body);
        Part(root.Transform, "Tail", PrimitiveShape.Box, new Vector3(0f, 0.03f, -0.32f), new Vector3(0.16f, 0.04f, 0.22f), body);
        Part(root.Transform, "Leg L", PrimitiveShape.Cylinder, new Vector3(-0.06f, -0.17f, 0.02f), new Vector3(0.03f, 0.07f, 0.03f), beak);
        Part(root.Transform, "Leg R", PrimitiveShape.Cylinder, new Vector3(0.06f, -0.17f, 0.02f), new Vector3(0.03f, 0.07f, 0.03f), beak);

        var head = new SceneObject("Head", root.Transform).Transform;
        head.LocalPosition = new Vector3(0f, 0.08f, 0.2f);
        Part(head, "Skull", PrimitiveShape.Sphere, new Vector3(0f, 0.04f, 0.08f), new Vector3(0.19f, 0.18f, 0.2f), body);
        var b = Part(head, "Beak", PrimitiveShape.Cone, new Vector3(0f, 0.03f, 0.23f), new Vector3(0.07f, 0.14f, 0.07f), beak);
        b.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        Part(head, "Eye L", PrimitiveShape.Sphere, new Vector3(-0.07f, 0.07f, 0.13f), Vector3.One * 0.035f, eye);
        Part(head, "Eye R", PrimitiveShape.Sphere, new Vector3(0.07f, 0.07f, 0.13f), Vector3.One * 0.035f, eye);
        bird.head = head;

        bird.wingLeft = Wing(root.Transform, "Wing L", -1f, body);
        bird.wingRight = Wing(root.Transform, "Wing R", 1f, body);
        return bird;
    }

    private static Transform Wing(Transform parent, string name, float side, Material m)
    {
        var pivot = new SceneObject(name, parent).Transform;
        pivot.LocalPosition = new Vector3(0.11f * side, 0.06f, 0.02f);
        Part(pivot, "Feathers", PrimitiveShape.Box, new Vector3(0.22f * side, 0f, 0f), new Vector3(0.42f, 0.025f, 0.26f), m);
        return pivot;
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 localPos, Vector3 scale, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = m;
        return r;
    }
}
