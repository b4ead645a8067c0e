using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// Turns expanded declarations into blueprints: checks each component type, each setting's name and
/// the type of its value, and resolves references to objects, templates and assets. Every problem is
/// added to the errors; binding goes on so that one pass reports them all.
/// </summary>
internal sealed class BlueprintBinder
{
    private readonly ContentLibrary library;
    private readonly NodeReader reader;

    // The unit being bound: a template, or a whole scene. Its own objects (written in its files, or
    // copies of template objects that it changes) are numbered and bound here; the objects it shares
    // with the templates it copies were bound with those, and are only numbered by where they sit.
    private BuildUnit unit = new();
    private int numbered;
    private readonly Dictionary<ObjectDeclaration, int> indexOf = new();
    private readonly Dictionary<ObjectDeclaration, List<ComponentTypeInfo>> typesOf = new();

    /// <summary>For each changed copy of a template object: where its original's build unit starts in this unit's numbering.</summary>
    private readonly Dictionary<ObjectDeclaration, int> originStart = new();

    private readonly Dictionary<string, ObjectDeclaration> rootsByName = new(StringComparer.Ordinal);
    private readonly List<ObjectDeclaration> ancestors = new();
    private readonly List<(ObjectDeclaration Declaration, ObjectBlueprint Blueprint)> bound = new();
    private readonly List<(ObjectReferenceValue Value, ObjectDeclaration Target)> references = new();
    private IReadOnlyList<ObjectDeclaration> unitRoots = Array.Empty<ObjectDeclaration>();
    private bool isScene;

    public BlueprintBinder(ContentLibrary library, ContentErrors errors, ExpansionWork work)
    {
        this.library = library;
        reader = new NodeReader(errors);
        Work = work;
    }

    private ExpansionWork Work { get; }

    /// <summary>Binds a template's expanded tree into one build unit.</summary>
    public ObjectBlueprint BindTemplate(ObjectDeclaration root)
    {
        // A template is a unit with a single root, so there is exactly one blueprint to return.
        var roots = BindUnit(new[] { root }, scene: false);
        return roots[0];
    }

    /// <summary>Binds a scene's top objects into one build unit; returns the roots and the unit size.</summary>
    public (IReadOnlyList<ObjectBlueprint> Roots, int UnitSize) BindScene(IReadOnlyList<ObjectDeclaration> roots)
    {
        var result = BindUnit(roots, scene: true);
        return (result, unit.Size);
    }

    private IReadOnlyList<ObjectBlueprint> BindUnit(IReadOnlyList<ObjectDeclaration> roots, bool scene)
    {
        unit = new BuildUnit();
        numbered = 0;
        indexOf.Clear();
        typesOf.Clear();
        originStart.Clear();
        rootsByName.Clear();
        bound.Clear();
        references.Clear();
        unitRoots = roots;
        isScene = scene;
        foreach (var root in roots) Number(root, originUnitStart: null);
        foreach (var root in roots)
            if (root.Name is not null) rootsByName.TryAdd(root.Name, root);
        CheckUniqueNames(roots, "the top of the scene");
        var result = roots.Select(BindObject).ToList();
        unit.Size = numbered;

        // Only now are this unit's objects shared with what copies it (binding asked which are not yet bound).
        foreach (var (declaration, blueprint) in bound)
        {
            declaration.Blueprint = blueprint;
            // A changed copy stands where its original stood, for the references the copy shares too.
            if (declaration.Origin?.Blueprint is { IsReferenceTarget: true }) blueprint.IsReferenceTarget = true;
        }
        foreach (var (value, target) in references)
        {
            value.Target = target.Blueprint!;
            value.Target.IsReferenceTarget = true;
        }
        return result;
    }

    /// <summary>
    /// Numbers the unit's own objects. An object of the unit's own gets the next number; a copy of a
    /// template takes as many numbers as the template has objects, each object of the copy the
    /// template's number for it after the first, so that the objects the copy shares with the template
    /// keep their numbers and their references (built relative to where the copy starts).
    /// </summary>
    /// <param name="originUnitStart">For a changed object under a changed copy: where its original's unit starts; null to take numbers of its own.</param>
    private void Number(ObjectDeclaration declaration, int? originUnitStart)
    {
        if (declaration.Origin is { Blueprint: { } original })
        {
            var start = originUnitStart ?? Take(original.Unit.Size);
            originStart[declaration] = start;
            indexOf[declaration] = start + original.Index;
        }
        else
        {
            indexOf[declaration] = Take(1);
        }
        var types = new List<ComponentTypeInfo>();
        foreach (var component in declaration.Components)
        {
            var info = library.ComponentTypes.Find(component.TypeName);
            if (info is null)
                reader.Errors.Add(component.Spot, component.DocumentPath, $"unknown component type \"{component.TypeName}\"");
            else
                types.Add(info);
        }
        typesOf[declaration] = types;
        // A changed copy's first children are its original's, with their names: when those were unique, only the ones it adds can clash.
        declaration.ChildNamesAreUnique = declaration.Origin is { ChildNamesAreUnique: true } uniqueOriginal
            ? CheckAddedNames(declaration, uniqueOriginal, $"\"{declaration.Name}\"")
            : CheckUniqueNames(declaration.Children, $"\"{declaration.Name}\"");
        for (var i = 0; i < declaration.Children.Count; i++)
        {
            var child = declaration.Children[i];
            if (child.Blueprint is not null) continue;      // shared: numbered where its unit starts
            Number(child, child.Origin is not null && OriginalChildUnitStart(declaration, i) is { } start ? start : null);
        }
    }

    private int Take(int count)
    {
        var first = numbered;
        numbered += count;
        return first;
    }

    /// <summary>Where the unit of the original of the child at <paramref name="place"/> starts, when the parent is a changed copy and the child one of its original's; null otherwise.</summary>
    private int? OriginalChildUnitStart(ObjectDeclaration parent, int place)
    {
        if (parent.Origin is not { Blueprint: { } original } || place >= original.Children.Count) return null;
        return originStart[parent] + original.ChildShift(place);
    }

    /// <summary>Reports each sibling named like one before it; true when there is none.</summary>
    private bool CheckUniqueNames(IReadOnlyList<ObjectDeclaration> siblings, string where)
    {
        var unique = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sibling in siblings)
            if (sibling.Name is not null && !seen.Add(sibling.Name))
            {
                ReportSameName(sibling, where);
                unique = false;
            }
        return unique;
    }

    /// <summary>As <see cref="CheckUniqueNames"/>, for a changed copy of an object whose own children have unique names: only the children it adds can clash.</summary>
    private bool CheckAddedNames(ObjectDeclaration copy, ObjectDeclaration original, string where)
    {
        var unique = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = original.Children.Count; i < copy.Children.Count; i++)
        {
            var added = copy.Children[i];
            if (added.Name is not null && (original.ChildNamed(added.Name, out _) is not null || !seen.Add(added.Name)))
            {
                ReportSameName(added, where);
                unique = false;
            }
        }
        return unique;
    }

    private void ReportSameName(ObjectDeclaration sibling, string where) =>
        reader.Errors.Add(sibling.Spot, sibling.DocumentPath, $"two objects under {where} are named \"{sibling.Name}\"; names of siblings must be unique");

    private ObjectBlueprint BindObject(ObjectDeclaration declaration)
    {
        ancestors.Add(declaration);
        var tag = Tags.Untagged;
        if (declaration.Tag is { } tagValue)
        {
            tag = reader.String(tagValue.Node, tagValue.DocumentPath);
            if (!library.Settings.Tags.Contains(tag) && !library.IsSettingsFileRefused)
                reader.Error(tagValue.Node, tagValue.DocumentPath, $"no tag named \"{tag}\" (the tags are listed in settings.json)");
        }
        var layer = 0;
        var layerRefused = false;
        if (declaration.Layer is { } layerValue)
        {
            var name = reader.String(layerValue.Node, layerValue.DocumentPath);
            layer = library.Layers.IndexOf(name);
            if (layer < 0)
            {
                if (layerValue.Node.Kind == ContentNodeKind.String && !library.IsSettingsFileRefused && !library.AreLayersRefused)
                    reader.Error(layerValue.Node, layerValue.DocumentPath, $"no layer named \"{name}\" (the layers are listed in settings.json)");
                layer = 0;
                layerRefused = true;
            }
        }

        var components = new List<ComponentBlueprint>();
        var unknown = new List<string>();
        foreach (var component in declaration.Components)
        {
            var info = library.ComponentTypes.Find(component.TypeName);
            if (info is null)
            {
                unknown.Add(component.TypeName);
                continue;
            }
            components.Add(new ComponentBlueprint
            {
                Type = info,
                Spot = component.Spot,
                DocumentPath = component.DocumentPath,
                Settings = BindSettings(info, component, out var refused),
                RefusedSettings = refused,
            });
        }

        var children = new List<ObjectBlueprint>(declaration.Children.Count);
        int[]? shifts = null;
        List<int>? own = null;
        for (var i = 0; i < declaration.Children.Count; i++)
        {
            var child = declaration.Children[i];
            if (child.Blueprint is { } shared)
            {
                children.Add(shared);
                var start = OriginalChildUnitStart(declaration, i) ?? throw new InvalidOperationException($"a shared object \"{child.Name}\" under an object that is no changed copy");
                if (start != 0) (shifts ??= new int[declaration.Children.Count])[i] = start;
                own ??= Enumerable.Range(0, i).ToList();
            }
            else
            {
                children.Add(BindObject(child));
                own?.Add(i);
            }
        }
        ancestors.RemoveAt(ancestors.Count - 1);

        var blueprint = new ObjectBlueprint
        {
            Name = declaration.Name ?? "Object",
            Tag = tag,
            Layer = layer,
            Active = declaration.Active is not { } active || reader.Bool(active.Node, active.DocumentPath),
            LocalPosition = declaration.Position is { } position ? reader.Vector3(position.Node, position.DocumentPath) : Vector3.Zero,
            LocalEulerAngles = ReadRotation(declaration.Rotation),
            LocalScale = ReadScale(declaration.Scale),
            Spot = declaration.Spot,
            DocumentPath = declaration.DocumentPath,
            Index = indexOf[declaration],
            Unit = unit,
            Components = components,
            UnknownComponents = unknown,
            IsIncomplete = declaration.IsIncomplete,
            LayerRefused = layerRefused,
            Children = children,
            ChildShifts = shifts,
            OwnChildPlaces = own?.ToArray(),
        };
        bound.Add((declaration, blueprint));
        Work.ObjectsBound++;
        return blueprint;
    }

    private Vector3 ReadRotation(WrittenValue? value)
    {
        if (value is null) return Vector3.Zero;
        // A lone number is a turn about Z, the usual case in a flat scene: 90 becomes (0, 0, 90).
        if (reader.TryFloat(value.Node, out var z)) return new Vector3(0, 0, z);
        return reader.Vector3(value.Node, value.DocumentPath);
    }

    private Vector3 ReadScale(WrittenValue? value)
    {
        if (value is null) return Vector3.One;
        // A lone number scales X and Y alike and leaves Z at 1: 2 becomes (2, 2, 1).
        if (reader.TryFloat(value.Node, out var both)) return new Vector3(both, both, 1);
        return reader.Vector3(value.Node, value.DocumentPath, defaultZ: 1);
    }

    private List<SettingAssignment> BindSettings(ComponentTypeInfo info, ComponentDeclaration component, out List<string> refused)
    {
        var settings = new List<SettingAssignment>();
        refused = new List<string>();
        foreach (var field in component.Fields)
        {
            var member = info.FindSetting(field.Name);
            if (member is null)
            {
                reader.Errors.Add(field.NameSpot, field.DocumentPath, $"{info.Name} has no setting \"{field.Name}\"{NameSuggestion.For(field.Name, info.Settings.Select(s => s.Name))}");
                continue;
            }
            var value = BindMember(member, field.Value, field.DocumentPath, ScopeOf(field));
            if (value is null)
            {
                refused.Add(member.Name);
                continue;
            }
            settings.Add(new SettingAssignment { Member = member, Value = value, Spot = field.Value.Spot, DocumentPath = field.DocumentPath });
        }
        return settings;
    }

    /// <summary>The object a value's relative paths start from: so many objects up from the one being bound; null for a value written in a scene.</summary>
    private ObjectDeclaration? ScopeOf(FieldDeclaration field)
    {
        if (field.ScopeLevelsUp == FieldDeclaration.WrittenInScene) return null;
        return ancestors[ancestors.Count - 1 - field.ScopeLevelsUp];
    }

    private BoundValue? BindMember(SettingMember member, ContentNode node, string path, ObjectDeclaration? scope)
    {
        if (member.IndexedBy is { } enumType)
            return BindTable(member.MemberType.GetElementType()!, enumType, member.IndexKeys, node, path, scope);
        var value = BindValue(member.MemberType, node, path, scope);
        if (member.Bounds is { } bounds && value is ConstantValue constant && !bounds.Check(constant.Value, node, path, reader.Errors))
            return null;
        return value;
    }

    /// <summary>An array written as an object keyed by the names of an enumeration's members: entry i for the member of value i.</summary>
    private BoundValue? BindTable(Type elementType, Type enumType, IReadOnlyList<string> keys, ContentNode node, string path, ObjectDeclaration? scope)
    {
        if (node.Kind != ContentNodeKind.Object)
        {
            reader.Error(node, path, $"expected an object keyed by {enumType.Name} names, as {{ \"{keys[0]}\": ... }}, found {node.Describe()}");
            return null;
        }
        var items = new BoundValue?[keys.Count];
        var written = new bool[keys.Count];
        var suggested = new List<string>();
        var ok = true;
        foreach (var property in node.Properties)
        {
            var key = NodeReader.Join(path, property.Name);
            var index = IndexOf(keys, property.Name);
            if (index < 0)
            {
                var closest = NameSuggestion.Closest(property.Name, keys);
                if (closest is not null) suggested.Add(closest);
                reader.Errors.Add(property.NameSpot, key, $"{enumType.Name} has no member \"{property.Name}\"{NameSuggestion.DidYouMean(closest)}");
                ok = false;
                continue;
            }
            written[index] = true;
            items[index] = BindValue(elementType, property.Value, key, scope);
            if (items[index] is null) ok = false;
        }
        // A member offered as the fix of a misspelt key is not reported missing a second time.
        var missing = keys.Where((key, i) => !written[i] && !suggested.Contains(key)).ToList();
        if (missing.Count > 0)
        {
            var emptyHint = !elementType.IsValueType || Nullable.GetUnderlyingType(elementType) is not null ? " (null leaves one empty)" : "";
            reader.Error(node, path, $"no entry for {string.Join(", ", missing)}: every {enumType.Name} member needs one{emptyHint}");
            ok = false;
        }
        return ok ? new ArrayValue(elementType, items!) : null;
    }

    private static int IndexOf(IReadOnlyList<string> keys, string name)
    {
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] == name) return i;
        return -1;
    }

    /// <summary>Converts one value to the given type, remembering where it was written; null (after adding an error) when it cannot be.</summary>
    private BoundValue? BindValue(Type type, ContentNode node, string path, ObjectDeclaration? scope)
    {
        var value = Convert(type, node, path, scope);
        if (value is not null) value.Place = (node.Spot, path);
        return value;
    }

    private BoundValue? Convert(Type type, ContentNode node, string path, ObjectDeclaration? scope)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (node.IsNull)
        {
            if (!type.IsValueType || underlying is not null) return new ConstantValue(null);
            reader.Error(node, path, $"expected {Describe(type)}, found null");
            return null;
        }
        type = underlying ?? type;

        if (type == typeof(float))
        {
            if (reader.TryFloat(node, out var f)) return new ConstantValue(f);
            reader.Error(node, path, NodeReader.NotANumber(node));
            return null;
        }
        if (type == typeof(double))
        {
            if (node.TryGetDouble(out var d)) return new ConstantValue(d);
            reader.Error(node, path, NodeReader.NotANumber(node));
            return null;
        }
        if (type == typeof(int))
        {
            if (reader.TryInt(node, out var i)) return new ConstantValue(i);
            reader.Error(node, path, $"expected a whole number, found {node.Describe()}");
            return null;
        }
        if (type == typeof(bool))
        {
            if (node.Kind is ContentNodeKind.True or ContentNodeKind.False) return new ConstantValue(node.Kind == ContentNodeKind.True);
            reader.Error(node, path, $"expected true or false, found {node.Describe()}");
            return null;
        }
        if (type == typeof(string))
        {
            if (node.Kind == ContentNodeKind.String) return new ConstantValue(node.Text);
            reader.Error(node, path, $"expected a text in quotes, found {node.Describe()}");
            return null;
        }
        if (type.IsEnum) return BindEnum(type, node, path);
        if (type == typeof(Vector2)) return Checked(node, path, () => reader.Vector2(node, path));
        if (type == typeof(Vector3)) return Checked(node, path, () => reader.Vector3(node, path));
        if (type == typeof(Color)) return Checked(node, path, () => reader.Color(node, path));
        if (type == typeof(ObjectTemplate)) return BindTemplateReference(node, path);
        if (type == typeof(SceneObject)) return BindObjectReference(node, path, scope, ReferenceKind.SceneObject, null);
        if (type == typeof(Transform)) return BindObjectReference(node, path, scope, ReferenceKind.Transform, null);
        if (typeof(Component).IsAssignableFrom(type)) return BindObjectReference(node, path, scope, ReferenceKind.Component, type);
        if (library.FindAssetKind(type) is { } kind) return BindAsset(kind, node, path);
        if (type.IsArray && type.GetArrayRank() == 1) return BindSequence(type.GetElementType()!, node, path, scope, list: null);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return BindSequence(type.GetGenericArguments()[0], node, path, scope, list: type);
        if (IsRecord(type)) return BindRecord(type, node, path, scope);

        reader.Error(node, path, $"this setting's type ({type.Name}) cannot be set from content");
        return null;
    }

    private BoundValue? Checked<T>(ContentNode node, string path, Func<T> read)
    {
        // The vector and colour readers report a problem but still return a value, so failure is
        // recognised by a grown error count. This relies on the reader adding to the same list and
        // on nothing else adding to it meanwhile.
        var before = reader.Errors.Count;
        var value = read();
        return reader.Errors.Count == before ? new ConstantValue(value) : null;
    }

    private BoundValue? BindEnum(Type type, ContentNode node, string path)
    {
        var names = Enum.GetNames(type);
        if (node.Kind == ContentNodeKind.String && Array.IndexOf(names, node.Text) >= 0)
            return new ConstantValue(Enum.Parse(type, node.Text!));
        var choices = names.Length <= 16
            ? $" (one of: {string.Join(", ", names)})"
            : node.Kind == ContentNodeKind.String ? NameSuggestion.For(node.Text!, names) : "";
        reader.Error(node, path, $"expected a {type.Name} name{choices}, found {node.Describe()}");
        return null;
    }

    private BoundValue? BindTemplateReference(ContentNode node, string path)
    {
        if (node.Kind != ContentNodeKind.String)
        {
            reader.Error(node, path, $"expected a template name in quotes, found {node.Describe()}");
            return null;
        }
        var template = library.FindTemplate(node.Text!);
        if (template is not null) return new ConstantValue(template);
        if (library.IsInRefusedFile(ContentLibrary.TemplatesFolder, node.Text!)) return null;
        reader.Error(node, path, $"no template named \"{node.Text}\"{NameSuggestion.For(node.Text!, library.TemplateNames)}");
        return null;
    }

    private BoundValue? BindAsset(IAssetKind kind, ContentNode node, string path)
    {
        if (node.Kind != ContentNodeKind.String)
        {
            reader.Error(node, path, $"expected a {kind.KindName} name in quotes, found {node.Describe()}");
            return null;
        }
        var asset = kind.Find(node.Text!);
        if (asset is not null) return new ConstantValue(asset);
        if (library.IsInRefusedFile(kind.Folder, node.Text!)) return null;
        reader.Error(node, path, $"no {kind.KindName} named \"{node.Text}\"{NameSuggestion.For(node.Text!, kind.Names)}");
        return null;
    }

    private BoundValue? BindObjectReference(ContentNode node, string path, ObjectDeclaration? scope, ReferenceKind kind, Type? componentType)
    {
        if (node.Kind != ContentNodeKind.String)
        {
            reader.Error(node, path, $"expected the path of an object in quotes, found {node.Describe()}");
            return null;
        }
        var text = node.Text!;
        if (scope is not null && text.StartsWith('/'))
            return new ScenePathValue(text.TrimStart('/'), kind, componentType, node.Spot);

        var found = Resolve(scope, text, out var passedIncomplete);
        if (found is not { } place)
        {
            // Past an object whose template could not be had, a missing object follows from that mistake.
            if (passedIncomplete) return null;
            var where = scope is null ? "in this scene" : "in this template";
            reader.Error(node, path, $"no object \"{text}\" {where}");
            return null;
        }
        var target = place.Declaration;
        if (kind == ReferenceKind.Component)
        {
            var types = TypesOf(target);
            if (!types.Any(t => componentType!.IsAssignableFrom(t.Type)))
            {
                if (target.IsIncomplete) return null;
                // A misspelt component type there is the one mistake, reported where it is written.
                if (target.Components.Any(c => library.ComponentTypes.Find(c.TypeName) is null && NameSuggestion.Closest(c.TypeName, [componentType!.Name]) is not null))
                    return null;
                var takenAway = target.TakenAway.Where(t => library.ComponentTypes.Find(t.Key) is { } removed && componentType!.IsAssignableFrom(removed.Type))
                    .Select(t => $" (taken away at {t.Value})").FirstOrDefault() ?? "";
                reader.Error(node, path, $"object \"{text}\" has no {componentType!.Name} component{takenAway}");
                return null;
            }
        }
        var value = new ObjectReferenceValue(IndexOf(place), kind, componentType);
        references.Add((value, target));
        return value;
    }

    /// <summary>The component types of an object of this unit, or of one it shares (bound with its template).</summary>
    private IEnumerable<ComponentTypeInfo> TypesOf(ObjectDeclaration declaration) =>
        declaration.Blueprint is { } shared ? shared.Components.Select(c => c.Type) : typesOf[declaration];

    /// <summary>
    /// An object reached by a path: one of this unit's own, or one it shares with a template it copies,
    /// with where that object's build unit starts in this unit's numbering (the same object may be
    /// shared at several places of the unit, once for each copy).
    /// </summary>
    private readonly record struct Place(ObjectDeclaration Declaration, int UnitStart);

    private int IndexOf(Place place) =>
        place.Declaration.Blueprint is { } shared ? place.UnitStart + shared.Index : indexOf[place.Declaration];

    private Place ChildPlace(Place parent, ObjectDeclaration child, int place)
    {
        if (child.Blueprint is null) return new Place(child, 0);
        var start = parent.Declaration.Blueprint is { } sharedParent
            ? parent.UnitStart + sharedParent.ChildShift(place)
            : OriginalChildUnitStart(parent.Declaration, place) ?? throw new InvalidOperationException($"a shared object \"{child.Name}\" under an object that is no changed copy");
        return new Place(child, start);
    }

    /// <summary>Follows a path of names: from a template's top object ("" or "." is that object), or from the top of the scene.</summary>
    /// <remarks><paramref name="passedIncomplete"/> tells whether the path went through an object whose template could not be had.</remarks>
    private Place? Resolve(ObjectDeclaration? scope, string path, out bool passedIncomplete)
    {
        passedIncomplete = false;
        var parts = path.TrimStart('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        ObjectDeclaration? top;
        var first = 0;
        if (scope is not null)
        {
            top = scope;
        }
        else
        {
            if (!isScene || parts.Length == 0) return null;
            top = rootsByName.GetValueOrDefault(parts[0]);
            first = 1;
        }
        if (top is null)
        {
            passedIncomplete = unitRoots.Any(r => r.IsIncomplete);    // it may be a top object whose template is missing
            return null;
        }
        var current = new Place(top, 0);
        for (var i = first; i < parts.Length; i++)
        {
            var parent = current.Declaration;
            passedIncomplete |= parent.IsIncomplete;
            if (parts[i] == ".") continue;
            if (parent.ChildNamed(parts[i], out var place) is not { } child)
            {
                // The name may be that of a child whose template is missing, which goes by the template's name meanwhile.
                passedIncomplete |= parent.Children.Any(c => c.IsIncomplete);
                return null;
            }
            current = ChildPlace(current, child, place);
        }
        return current;
    }

    private BoundValue? BindSequence(Type elementType, ContentNode node, string path, ObjectDeclaration? scope, Type? list)
    {
        if (!reader.ExpectArray(node, path)) return null;
        var items = new BoundValue[node.Items.Count];
        var ok = true;
        for (var i = 0; i < items.Length; i++)
        {
            // Goes on after a bad item so that each one is reported under its own index; the
            // sequence as a whole is then refused.
            var item = BindValue(elementType, node.Items[i], NodeReader.Index(path, i), scope);
            if (item is null) ok = false;
            else items[i] = item;
        }
        if (!ok) return null;
        return list is null ? new ArrayValue(elementType, items) : new ListValue(list, items);
    }

    private BoundValue? BindRecord(Type type, ContentNode node, string path, ObjectDeclaration? scope)
    {
        if (!reader.ExpectObject(node, path)) return null;
        var members = SettingMember.Of(type);
        var bound = new List<(SettingMember, BoundValue)>();
        var ok = true;
        foreach (var property in node.Properties)
        {
            var key = NodeReader.Join(path, property.Name);
            var member = members.FirstOrDefault(m => m.Name == property.Name);
            if (member is null)
            {
                reader.Errors.Add(property.NameSpot, key, $"{type.Name} has no field \"{property.Name}\"{NameSuggestion.For(property.Name, members.Select(m => m.Name))}");
                ok = false;
                continue;
            }
            var value = BindMember(member, property.Value, key, scope);
            if (value is null) ok = false;
            else bound.Add((member, value));
        }
        return ok ? new RecordValue(type, bound.ToArray()) : null;
    }

    private static bool IsRecord(Type type)
    {
        // Accepts types that can be created without arguments and then filled in: structs, and
        // classes with a public constructor without parameters. Types of the System namespaces are
        // kept out, so their members are not offered as settings.
        if (type.IsPrimitive || type.IsAbstract || type.IsInterface || type == typeof(object)) return false;
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static string Describe(Type type)
    {
        // Words for the message about a null, which is reached only for value types that cannot
        // hold one.
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(int)) return "a whole number";
        if (type == typeof(bool)) return "true or false";
        return $"a {type.Name}";
    }
}
