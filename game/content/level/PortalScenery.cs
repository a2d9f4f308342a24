using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// The levels' exit portals: an arch whose inner panel is a doorway of light, dressed as a live
/// gate by <see cref="PortalGate"/>.
/// </summary>
public static class PortalScenery
{
    public static readonly Material PortalGlow = new("Portal glow", new Color(0.55f, 0.9f, 1f)) { Emission = new Color(0.35f, 0.75f, 0.95f) };

    /// <summary>
    /// The exit portal: an arch with a sign and a glowing inner panel between its posts, lit from
    /// within. <paramref name="foot"/> is the middle of the arch on the ground.
    /// </summary>
    public static SceneObject SignedArch(string name, Vector3 foot, float width, float height, Color signColor)
    {
        Scenery.Arch(name + " Arch", foot, width, height, signColor);
        var panel = Scenery.Piece(name + " Panel", PrimitiveShape.Box, foot + new Vector3(0, height * 0.5f, 0.4f), new Vector3(width - 0.5f, height, 0.1f), PortalGlow);
        var light = new SceneObject(name + " Light");
        light.Transform.Position = foot + new Vector3(0, height * 0.5f, -1.5f);
        var l = light.AddComponent<Light>();
        l.Color = new Color(0.5f, 0.85f, 1f);
        l.Range = 10f;
        l.Intensity = 2.2f;
        // a panel of its own: the gate breathes without touching the other portals' glow
        var own = PortalGlow.Clone();
        panel.GetComponent<MeshRenderer>()!.Material = own;
        PortalGate.Dress(name, foot + new Vector3(0, 0, 0.4f), width - 0.5f, height, own.Emission, l, own);
        return panel;
    }

    /// <summary>The level's exit: an arch whose inner panel glows like a doorway of light.</summary>
    public static void GlowArch(string name, Vector3 foot, Color glow, float width = 2.6f, float height = 3.6f)
    {
        Scenery.Arch(name, foot + new Vector3(0, 0, 0.6f), width, height, new Color(0.85f, 0.25f, 0.55f));
        var panel = new Material(name + " light", glow) { Emission = glow };
        Scenery.Piece(name + " Glow", PrimitiveShape.Box, foot + new Vector3(0, height / 2, 0.6f), new Vector3(width - 0.4f, height - 0.2f, 0.05f), panel);
        var light = new SceneObject(name + " Light");
        light.Transform.Position = foot + new Vector3(0, height / 2, -0.8f);
        var l = light.AddComponent<Light>();
        l.Color = glow;
        l.Range = 7f;
        l.Intensity = 2.2f;
        PortalGate.Dress(name, foot + new Vector3(0, 0, 0.6f), width - 0.4f, height - 0.2f, glow, l, panel);
    }
}
