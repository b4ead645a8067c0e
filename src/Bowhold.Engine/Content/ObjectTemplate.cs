namespace Bowhold.Engine.Content;

/// <summary>An object template: data from which fresh copies are built at run time.</summary>
public sealed class ObjectTemplate : IContentAsset
{
    internal ObjectTemplate(string name, SourceSpot spot)
    {
        Name = name;
        Spot = spot;
    }

    public string Name { get; }

    public SourceSpot Spot { get; }

    public ObjectBlueprint Blueprint { get; internal set; } = null!;

    public override string ToString() => $"template {Name}";
}

/// <summary>A scene as content describes it: its top objects, built into a fresh scene on each load.</summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(string name, IReadOnlyList<ObjectBlueprint> roots, int unitSize)
    {
        Name = name;
        Roots = roots;
        UnitSize = unitSize;
    }

    public string Name { get; }

    public IReadOnlyList<ObjectBlueprint> Roots { get; }

    internal int UnitSize { get; }
}
