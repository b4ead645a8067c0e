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
    private readonly Dictionary<ObjectDeclaration, int> indexOf = new();
    private readonly Dictionary<ObjectDeclaration, List<ComponentTypeInfo>> typesOf = new();

    // Object paths are followed through these (the first object of each name under a parent; the
    // top objects under null), so that a scene of many objects and references binds in linear time.
    private readonly Dictionary<ObjectDeclaration, Dictionary<string, ObjectDeclaration>> childrenByName = new();
    private readonly Dictionary<string, ObjectDeclaration> rootsByName = new(StringComparer.Ordinal);
    private IReadOnlyList<ObjectDeclaration> unitRoots = Array.Empty<ObjectDeclaration>();
    private bool isScene;

    public BlueprintBinder(ContentLibrary library, ContentErrors errors)
    {
        this.library = library;
        reader = new NodeReader(errors);
    }

    /// <summary>Binds a template's expanded tree into one build unit.</summary>
    public ObjectBlueprint BindTemplate(ObjectDeclaration root)
    {
        var roots = BindUnit(new[] { root }, scene: false);
        return roots[0];
    }

    /// <summary>Binds a scene's top objects into one build unit; returns the roots and the unit size.</summary>
    public (IReadOnlyList<ObjectBlueprint> Roots, int UnitSize) BindScene(IReadOnlyList<ObjectDeclaration> roots)
    {
        var bound = BindUnit(roots, scene: true);
        return (bound, indexOf.Count);
    }

    private IReadOnlyList<ObjectBlueprint> BindUnit(IReadOnlyList<ObjectDeclaration> roots, bool scene)
    {
        indexOf.Clear();
        typesOf.Clear();
        childrenByName.Clear();
        rootsByName.Clear();
        unitRoots = roots;
        isScene = scene;
        foreach (var root in roots) Number(root);
        foreach (var root in roots)
            if (root.Name is not null) rootsByName.TryAdd(root.Name, root);
        CheckUniqueNames(roots, "the top of the scene");
        var result = roots.Select(BindObject).ToList();
        var unitObjects = new ObjectBlueprint[indexOf.Count];
        foreach (var blueprint in result)
            foreach (var obj in blueprint.SelfAndDescendants())
                unitObjects[obj.Index] = obj;
        foreach (var blueprint in result)
        {
            blueprint.UnitSize = indexOf.Count;
            blueprint.UnitObjects = unitObjects;
        }
        return result;
    }

    private void Number(ObjectDeclaration declaration)
    {
        indexOf[declaration] = indexOf.Count;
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
        if (declaration.Children.Count > 0)
        {
            var byName = new Dictionary<string, ObjectDeclaration>(StringComparer.Ordinal);
            foreach (var child in declaration.Children)
                if (child.Name is not null) byName.TryAdd(child.Name, child);
            childrenByName[declaration] = byName;
        }
        CheckUniqueNames(declaration.Children, $"\"{declaration.Name}\"");
        foreach (var child in declaration.Children) Number(child);
    }

    private void CheckUniqueNames(IReadOnlyList<ObjectDeclaration> siblings, string where)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sibling in siblings)
            if (sibling.Name is not null && !seen.Add(sibling.Name))
                reader.Errors.Add(sibling.Spot, sibling.DocumentPath, $"two objects under {where} are named \"{sibling.Name}\"; names of siblings must be unique");
    }

    private ObjectBlueprint BindObject(ObjectDeclaration declaration)
    {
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
                if (layerValue.Node.Kind == ContentNodeKind.String && !library.IsSettingsFileRefused)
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

        return new ObjectBlueprint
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
            Components = components,
            UnknownComponents = unknown,
            IsIncomplete = declaration.IsIncomplete,
            LayerRefused = layerRefused,
            Children = declaration.Children.Select(BindObject).ToList(),
        };
    }

    private Vector3 ReadRotation(WrittenValue? value)
    {
        if (value is null) return Vector3.Zero;
        if (reader.TryFloat(value.Node, out var z)) return new Vector3(0, 0, z);
        return reader.Vector3(value.Node, value.DocumentPath);
    }

    private Vector3 ReadScale(WrittenValue? value)
    {
        if (value is null) return Vector3.One;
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
            var value = BindMember(member, field.Value, field.DocumentPath, field.Scope);
            if (value is null)
            {
                refused.Add(member.Name);
                continue;
            }
            settings.Add(new SettingAssignment { Member = member, Value = value, Spot = field.Value.Spot, DocumentPath = field.DocumentPath });
        }
        return settings;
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

        var target = Resolve(scope, text, out var passedIncomplete);
        if (target is null)
        {
            // Past an object whose template could not be had, a missing object follows from that mistake.
            if (passedIncomplete) return null;
            var where = scope is null ? "in this scene" : "in this template";
            reader.Error(node, path, $"no object \"{text}\" {where}");
            return null;
        }
        if (kind == ReferenceKind.Component)
        {
            var types = typesOf.GetValueOrDefault(target) ?? new List<ComponentTypeInfo>();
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
        return new ObjectReferenceValue(indexOf[target], kind, componentType);
    }

    /// <summary>Follows a path of names: from a template's top object ("" or "." is that object), or from the top of the scene.</summary>
    /// <remarks><paramref name="passedIncomplete"/> tells whether the path went through an object whose template could not be had.</remarks>
    private ObjectDeclaration? Resolve(ObjectDeclaration? scope, string path, out bool passedIncomplete)
    {
        passedIncomplete = false;
        var parts = path.TrimStart('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        ObjectDeclaration? current;
        var first = 0;
        if (scope is not null)
        {
            current = scope;
        }
        else
        {
            if (!isScene || parts.Length == 0) return null;
            current = rootsByName.GetValueOrDefault(parts[0]);
            first = 1;
        }
        if (current is null)
        {
            passedIncomplete = unitRoots.Any(r => r.IsIncomplete);    // it may be a top object whose template is missing
            return null;
        }
        for (var i = first; current is not null && i < parts.Length; i++)
        {
            var parent = current;
            passedIncomplete |= parent.IsIncomplete;
            current = parts[i] == "." ? parent : childrenByName.GetValueOrDefault(parent)?.GetValueOrDefault(parts[i]);
            // The name may be that of a child whose template is missing, which goes by the template's name meanwhile.
            if (current is null) passedIncomplete |= parent.Children.Any(c => c.IsIncomplete);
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
        if (type.IsPrimitive || type.IsAbstract || type.IsInterface || type == typeof(object)) return false;
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static string Describe(Type type)
    {
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(int)) return "a whole number";
        if (type == typeof(bool)) return "true or false";
        return $"a {type.Name}";
    }
}
