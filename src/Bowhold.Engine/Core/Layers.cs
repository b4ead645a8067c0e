namespace Bowhold.Engine.Core;

/// <summary>A set of layers, one bit per layer index.</summary>
public readonly record struct LayerMask(int Bits)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => (Bits & (1 << layer)) != 0;

    public static LayerMask Of(int layer) => new(1 << layer);

    public LayerMask With(int layer) => new(Bits | (1 << layer));
}

/// <summary>The named layers of the game, from the settings. Index 0 is always "Default".</summary>
public sealed class Layers
{
    public const int MaxLayers = 32;
    public const string DefaultLayer = "Default";

    private readonly string[] names;

    public Layers(IReadOnlyList<string> names)
    {
        if (names.Count == 0 || names[0] != DefaultLayer)
            throw new ArgumentException("The first layer must be \"Default\".", nameof(names));
        if (names.Count > MaxLayers)
            throw new ArgumentException($"At most {MaxLayers} layers.", nameof(names));
        this.names = names.ToArray();
    }

    public IReadOnlyList<string> Names => names;

    /// <summary>Index of the layer, or -1 when there is none of that name.</summary>
    public int IndexOf(string name) => Array.IndexOf(names, name);

    public string NameOf(int layer) => layer >= 0 && layer < names.Length ? names[layer] : $"#{layer}";

    /// <summary>The mask of one named layer, with nothing to allocate: arrows ask for it each time they set out.</summary>
    public LayerMask Mask(string layerName)
    {
        var index = IndexOf(layerName);
        if (index < 0) throw new ArgumentException($"No layer named \"{layerName}\".", nameof(layerName));
        return LayerMask.Of(index);
    }

    /// <summary>The mask of the named layers; unknown names are a programming error.</summary>
    public LayerMask Mask(params string[] layerNames)
    {
        var mask = LayerMask.Nothing;
        foreach (var name in layerNames)
        {
            var index = IndexOf(name);
            if (index < 0) throw new ArgumentException($"No layer named \"{name}\".", nameof(layerNames));
            mask = mask.With(index);
        }
        return mask;
    }
}
