/*
 * Keeps a table of names for layer numbers 0 to 31 and represents sets of layers as 32-bit masks,
 * where bit n stands for layer n. LayerMask.Of turns names into bits through the table at the
 * moment of the call, so names must be defined before it. A finished mask holds only numbers and
 * does not follow later renames.
 */
namespace Engine;

/// <summary>
/// 32 named layers. Layer 2 is reserved for objects that ray casts ignore by default.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    private static readonly string?[] names = new string?[32];

    static Layers() => ResetToDefaults();

    public static void ResetToDefaults()
    {
        // Clearing first also drops names added through Define.
        Array.Clear(names);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public static void Define(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        names[index] = name;
    }

    /// <summary>The layer with that name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        // With a duplicate name the lowest index wins.
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
}

public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);
    /// <summary>All layers except the one reserved for objects that ignore ray casts.</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << Layers.IgnoreRaycast));

    /// <summary>
    /// The range check matters because C# takes an int shift count modulo 32: layer 32 would
    /// otherwise test bit 0.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params string[] layerNames)
    {
        int v = 0;
        // Unknown names add nothing, so a list of only unknown names equals Nothing.
        foreach (var n in layerNames)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static LayerMask Layer(int layer) => new(1 << layer);
    public static implicit operator int(LayerMask m) => m.Value;
    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);
}
