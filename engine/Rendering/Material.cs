using System.Numerics;

namespace Engine;

/// <summary>Procedural textures the lighting shader draws (no image files).</summary>
public enum TextureKind { None, Stripes, Checker, Noise, Planks, Bricks, Dots, Gradient }

/// <summary>
/// Surface look of a renderer: a base colour, an emission (emissive surfaces are drawn unlit at
/// their emission colour), an optional procedural texture with offset and scale.
/// Materials are shared by the renderers that use them; copies of an object share them too.
/// </summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    public TextureKind Texture { get; set; }
    /// <summary>Second colour of the procedural texture.</summary>
    public Color TextureColor { get; set; } = Color.Black;
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Drawn without lighting at its base colour.</summary>
    public bool Unlit { get; set; }

    public Material() { }
    public Material(Color color) { Color = color; }
    public Material(string name, Color color) { Name = name; Color = color; }

    public bool IsEmissive => Emission.R + Emission.G + Emission.B > 0.001f;

    /// <summary>Named colour properties as the game's scripts use them ("_EmissionColor", "_Color").</summary>
    public void SetColor(string property, Color c)
    {
        switch (property)
        {
            case "_EmissionColor": Emission = c; break;
            case "_Color": Color = c; break;
            default: Log.Warning($"Material '{Name}' has no colour property '{property}'"); break;
        }
    }

    public Color GetColor(string property) => property == "_EmissionColor" ? Emission : Color;

    /// <summary>Texture offset by property name ("_MainTex").</summary>
    public void SetTextureOffset(string property, Vector2 offset) => TextureOffset = offset;
    public Vector2 GetTextureOffset(string property) => TextureOffset;

    public Material Clone() => (Material)MemberwiseClone();
}
