using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Objects;

/// <summary>
/// The project's layers: 32 numbered layers, some of them named. A mask is a set of layers, bit n for
/// layer n, as a camera's culling mask holds them. Layer 0 is "Default"; scene content names the others it
/// needs with <see cref="Define"/> (the project's layer settings), and a name nobody defined is no layer.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int LayerCount = 32;

    public const string DefaultName = "Default";

    private static readonly string[] Names = new string[LayerCount];

    static LayerMask()
    {
        ResetNames();
        StaticState.Register(ResetNames);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>Names layer <paramref name="layer"/> (1..31); an empty name clears it. A name may belong to one layer only.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 1 or >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), "layers 1 to 31 can be named; 0 is \"Default\"");
        name ??= "";
        var existing = NameToLayer(name);
        if (name.Length > 0 && existing >= 0 && existing != layer)
            throw new ArgumentException($"layer name '{name}' already names layer {existing}", nameof(name));
        Names[layer] = name;
    }

    /// <summary>The number of the layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (var i = 0; i < LayerCount; i++)
            if (Names[i] == name)
                return i;
        return -1;
    }

    /// <summary>The name of a layer, empty when it has none or the number is not a layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? Names[layer] : "";

    /// <summary>The mask of the named layers; names that are no layer add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    private static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[0] = DefaultName;
    }
}
