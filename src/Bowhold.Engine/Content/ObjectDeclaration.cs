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

    /// <summary>
    /// The object of an expanded template this one was copied from, when a copy changes it (the copy's
    /// top object, or an object under it that the copy writes over). Its first children are the
    /// original's, shared, or copies of them where the copy changes them in turn, at the same places;
    /// any the copy adds come after them.
    /// </summary>
    public ObjectDeclaration? Origin;

    /// <summary>
    /// What this object was bound to, with the template or scene it was expanded for. Once set, the
    /// object is shared as it stands by every copy that leaves it unchanged, and is never changed again.
    /// </summary>
    public ObjectBlueprint? Blueprint;

    /// <summary>No two children share a name; set when the object is bound, for the copies that add children to it.</summary>
    public bool ChildNamesAreUnique;

    /// <summary>The first child of each name and its place among the children, built when often asked (once bound, when the children no longer change).</summary>
    private Dictionary<string, int>? childPlaces;

    private int lookUps;

    private const int LookUpsBeforeIndex = 4;

    /// <summary>
    /// A copy of this object alone, to be changed where this one must stay as it is: its own settings
    /// and components, and the same children, shared until they are changed in turn.
    /// </summary>
    public ObjectDeclaration CopyToChange()
    {
        var copy = CopyFields();
        copy.Origin = this;
        copy.Children.AddRange(Children);
        return copy;
    }

    /// <summary>The whole tree copied, every object of it a new one of its own that shares nothing.</summary>
    /// <param name="copied">How many objects the copy has.</param>
    public ObjectDeclaration CopyWhole(out int copied)
    {
        var top = CopyFields();
        copied = 1;
        var pending = new Stack<(ObjectDeclaration Original, ObjectDeclaration Copy)>();
        pending.Push((this, top));
        while (pending.Count > 0)
        {
            var (original, copy) = pending.Pop();
            foreach (var child in original.Children)
            {
                var childCopy = child.CopyFields();
                copied++;
                copy.Children.Add(childCopy);
                pending.Push((child, childCopy));
            }
        }
        return top;
    }

    private ObjectDeclaration CopyFields()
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
        foreach (var (type, spot) in TakenAway)
            copy.TakenAway[type] = spot;
        foreach (var component in Components)
            copy.Components.Add(component.Copy());
        return copy;
    }

    /// <summary>The first child named <paramref name="name"/>, and its place among the children; null when there is none.</summary>
    /// <remarks>
    /// The first few look-ups go through the children; an object asked more often builds an index of
    /// them. So an object of thousands of children that a copy asks once costs no index, and one that
    /// is asked for each of its children costs one.
    /// </remarks>
    public ObjectDeclaration? ChildNamed(string name, out int place)
    {
        if (childPlaces is null && ++lookUps > LookUpsBeforeIndex)
        {
            childPlaces = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < Children.Count; i++)
                if (Children[i].Name is { } childName) childPlaces.TryAdd(childName, i);
        }
        if (childPlaces is not null)
        {
            if (childPlaces.TryGetValue(name, out place)) return Children[place];
        }
        else
        {
            for (place = 0; place < Children.Count; place++)
                if (Children[place].Name == name) return Children[place];
        }
        place = -1;
        return null;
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
    /// How many objects up from the one it is set on relative object paths in this value start: at
    /// the top object of the template file it was written in (a copy keeps the template's shape, so
    /// this holds in every copy); <see cref="WrittenInScene"/> when it was written in a scene (paths
    /// from the top of the scene).
    /// </summary>
    public int ScopeLevelsUp = WrittenInScene;

    public const int WrittenInScene = -1;

    public FieldDeclaration Copy() => new()
    {
        Name = Name,
        NameSpot = NameSpot,
        Value = Value,
        DocumentPath = DocumentPath,
        ScopeLevelsUp = ScopeLevelsUp,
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
