namespace TumbleDash.Engine.Core;

/// <summary>
/// Named layers (0..31). The first names are fixed; content may name more (each run names its own). A mask has bit
/// i set for layer i.
/// </summary>
public static class Layers
{
    private sealed class Names
    {
        public readonly string?[] Items = new string?[32];

        public Names() => Reset();

        public void Reset()
        {
            Array.Clear(Items);
            Items[0] = "Default";
            Items[1] = "TransparentFX";
            Items[2] = "Ignore Raycast";
            Items[4] = "Water";
            Items[5] = "UI";
        }
    }

    private static string?[] NameTable => EngineContext.Current.Services.Get<Names>().Items;

    public static void ResetNames() => EngineContext.Current.Services.Get<Names>().Reset();

    /// <summary>Gives a name to a free layer index (content declares its layers this way).</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != index)
            throw new InvalidOperationException($"Layer \"{name}\" is already layer {existing}.");
        NameTable[index] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        var names = NameTable;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? NameTable[layer] ?? string.Empty : string.Empty;

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
}

/// <summary>
/// A set of layers (bit i for layer i). Content writes it as layer names, <c>"Ground"</c>, <c>"Ground, Obstacle"</c>
/// or <c>["Ground", "Obstacle"]</c>; <c>"Nothing"</c> (or <c>[]</c>) is the empty set and <c>"Everything"</c> all layers.
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public const string NothingName = "Nothing", EverythingName = "Everything";

    public int Value { get; }

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    /// <summary>The names of the layers in the set, joined by ", " ("Nothing" for the empty set).</summary>
    public override string ToString()
    {
        if (Value == 0) return NothingName;
        if (Value == Layers.Everything) return EverythingName;
        var names = new List<string>();
        for (int i = 0; i < 32; i++)
            if (Contains(i)) names.Add(Layers.LayerToName(i) is { Length: > 0 } n ? n : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(", ", names);
    }
}
