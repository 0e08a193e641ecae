namespace PirateCode.Engine;

/// <summary>
/// A set of layers (0 to 31) as bits: bit n stands for layer n. Converts to and from its
/// integer form, so a mask can be passed wherever a ray cast asks for one. Layers may be named;
/// layer 0 is named "Default".
/// </summary>
public readonly record struct LayerMask(int value)
{
    public const int LAYER_COUNT = 32;

    private static readonly string[] names = new string[LAYER_COUNT];

    static LayerMask()
    {
        ResetNames();
        EngineState.RegisterReset(ResetNames);
    }

    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.value | b.value);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.value & b.value);

    public static LayerMask operator ~(LayerMask a) => new(~a.value);

    /// <summary>Whether the layer's bit is set; a layer outside 0 to 31 is in no mask.</summary>
    public bool Contains(int layer) => Contains(value, layer);

    public static bool Contains(int mask, int layer) => (uint)layer < LAYER_COUNT && (mask & (1 << layer)) != 0;

    public LayerMask With(int layer) => new(value | Bit(layer));

    public LayerMask Without(int layer) => new(value & ~Bit(layer));

    /// <summary>The mask holding exactly these layers.</summary>
    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers) mask |= Bit(layer);
        return mask;
    }

    /// <summary>The mask holding the named layers; an unknown name is left out with a warning.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer < 0) Log.Warning($"Unknown layer name '{n}'.");
            else mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The number of the layer with this name, or −1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < LAYER_COUNT; i++)
            if (string.Equals(names[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < LAYER_COUNT ? names[layer] : string.Empty;

    /// <summary>Names a layer (the name of a game's own layers, set once at start-up).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if ((uint)layer >= LAYER_COUNT) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        names[layer] = layerName ?? string.Empty;
    }

    private static int Bit(int layer)
    {
        if ((uint)layer >= LAYER_COUNT) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        return 1 << layer;
    }

    private static void ResetNames()
    {
        Array.Fill(names, string.Empty);
        names[0] = "Default";
    }
}
