using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// The program's built-in resources: templates loaded by name, built from primitives on first use
/// and kept for the life of the program (templates belong to no scene).
/// </summary>
public static class GameResources
{
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new()
    {
        ["HealthBar"] = BuildHealthBar,
    };
    private static readonly Dictionary<string, SceneObject> Loaded = new();

    /// <summary>The names that <see cref="Load"/> knows.</summary>
    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>The template called <paramref name="name"/>, or none (with an error) for an unknown name.</summary>
    public static SceneObject? Load(string name)
    {
        if (Loaded.TryGetValue(name, out var t) && t.IsLive()) return t;
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error($"No built-in resource named \"{name}\"");
            return null;
        }
        t = build();
        Loaded[name] = t;
        return t;
    }

    public const float HealthBarWidth = 1.2f, HealthBarHeight = 0.18f;

    /// <summary>A dark plate with a green bar on it that shrinks toward its left end.</summary>
    private static SceneObject BuildHealthBar()
    {
        var root = SceneObject.CreateTemplate("HealthBar");
        var bar = root.AddComponent<HealthBar>();

        var bg = new SceneObject("Background", root.Transform);
        var bgSprite = bg.AddComponent<SpriteRenderer>();
        bgSprite.Size = new Vector2(HealthBarWidth, HealthBarHeight);
        bgSprite.Color = new Color(0.08f, 0.04f, 0.1f, 0.85f);

        const float inset = 0.03f;
        var fill = new SceneObject("Bar", root.Transform);
        // just in front of the plate (the camera looks along +z)
        fill.Transform.LocalPosition = new Vector3(-HealthBarWidth * 0.5f + inset, 0f, -0.01f);
        var fillSprite = fill.AddComponent<SpriteRenderer>();
        fillSprite.Pivot = new Vector2(0f, 0.5f);
        fillSprite.Size = new Vector2(HealthBarWidth - 2f * inset, HealthBarHeight - 2f * inset);
        fillSprite.Color = new Color(0.35f, 0.92f, 0.4f);

        bar.healthBar = fill.Transform;
        bar.backgroundImage = bgSprite;
        bar.barImage = fillSprite;
        return root;
    }
}
