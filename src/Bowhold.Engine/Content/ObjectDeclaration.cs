namespace Bowhold.Engine.Content;

/// <summary>
/// An object as written in a scene or template file, before it is checked against the component
/// types. Templates are expanded into these (a copy of the template with the overrides laid on top),
/// so every value keeps the file and place where it was written.
/// </summary>
internal sealed class ObjectDeclaration
{
    public string? Name;
    public SourceSpot Spot;
    public string DocumentPath = "";

    /// <summary>The template this object copies ("template" in a scene, "extends" at the top of a template file).</summary>
    public string? BaseTemplate;
    public ContentNode? BaseTemplateNode;

    public WrittenValue? Tag;
    public WrittenValue? Layer;
    public WrittenValue? Active;
    public WrittenValue? Position;
    public WrittenValue? Rotation;
    public WrittenValue? Scale;

    public readonly List<ComponentDeclaration> Components = new();
    public readonly List<ObjectDeclaration> Children = new();

    /// <summary>
    /// The template or base scene this object builds on could not be had (reported there), so it may
    /// lack components and children it was meant to have; nothing is reported as missing from it.
    /// </summary>
    public bool IsIncomplete;

    /// <summary>Where each component type taken away from this object (written as null) was taken away, for errors about it.</summary>
    public readonly Dictionary<string, SourceSpot> TakenAway = new(StringComparer.Ordinal);

    /// <summary>Copies the whole tree; <paramref name="map"/> learns which copy stands for which original.</summary>
    public ObjectDeclaration DeepCopy(Dictionary<ObjectDeclaration, ObjectDeclaration> map)
    {
        var copy = new ObjectDeclaration
        {
            Name = Name,
            Spot = Spot,
            DocumentPath = DocumentPath,
            BaseTemplate = BaseTemplate,
            BaseTemplateNode = BaseTemplateNode,
            Tag = Tag,
            Layer = Layer,
            Active = Active,
            Position = Position,
            Rotation = Rotation,
            Scale = Scale,
            IsIncomplete = IsIncomplete,
        };
        map[this] = copy;
        foreach (var (type, spot) in TakenAway)
            copy.TakenAway[type] = spot;
        foreach (var child in Children)
            copy.Children.Add(child.DeepCopy(map));
        foreach (var component in Components)
            copy.Components.Add(component.Copy());
        return copy;
    }

    /// <summary>After a deep copy: points every value's resolution scope at the copied objects.</summary>
    public void RemapScopes(Dictionary<ObjectDeclaration, ObjectDeclaration> map)
    {
        foreach (var component in Components)
            foreach (var field in component.Fields)
                if (field.Scope is not null && map.TryGetValue(field.Scope, out var mapped))
                    field.Scope = mapped;
        foreach (var child in Children)
            child.RemapScopes(map);
    }

    public ComponentDeclaration? FindComponent(string typeName) => Components.Find(c => c.TypeName == typeName);
}

/// <summary>A value as written, with the path under which it was written (for error messages).</summary>
internal sealed record WrittenValue(ContentNode Node, string DocumentPath);

internal sealed class ComponentDeclaration
{
    public required string TypeName;
    public SourceSpot Spot;
    public string DocumentPath = "";

    /// <summary>Written as <c>"Type": null</c>: takes the template's component of that type away.</summary>
    public bool Removes;
    public readonly List<FieldDeclaration> Fields = new();

    public ComponentDeclaration Copy()
    {
        var copy = new ComponentDeclaration { TypeName = TypeName, Spot = Spot, DocumentPath = DocumentPath, Removes = Removes };
        foreach (var field in Fields)
            copy.Fields.Add(field.Copy());
        return copy;
    }

    public void SetField(FieldDeclaration field)
    {
        var index = Fields.FindIndex(f => f.Name == field.Name);
        if (index >= 0) Fields[index] = field;
        else Fields.Add(field);
    }
}

internal sealed class FieldDeclaration
{
    public required string Name;
    public SourceSpot NameSpot;
    public required ContentNode Value;
    public string DocumentPath = "";

    /// <summary>
    /// The object that relative object paths in this value start from: the top object of the
    /// template file it was written in, or null when it was written in a scene (paths from the
    /// top of the scene).
    /// </summary>
    public ObjectDeclaration? Scope;

    public FieldDeclaration Copy() => new()
    {
        Name = Name,
        NameSpot = NameSpot,
        Value = Value,
        DocumentPath = DocumentPath,
        Scope = Scope,
    };
}

/// <summary>A scene file as written: the scene it extends (whose objects come first), whether it is played, and its own objects.</summary>
internal sealed class SceneDeclaration
{
    public SourceSpot Spot;

    /// <summary>The scene this one builds on ("extends"), or null.</summary>
    public string? BaseScene;
    public ContentNode? BaseSceneNode;

    /// <summary>False for a scene that only others build on ("playable": false): it is not loaded or listed by itself.</summary>
    public bool IsPlayable = true;

    public readonly List<ObjectDeclaration> Objects = new();
}
