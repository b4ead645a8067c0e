namespace Bowhold.Engine.Content;

/// <summary>
/// Expands template use: an object that names a template (or a template that extends another)
/// becomes a copy of the expanded template with its own settings, components and children laid on top.
/// Components are merged by type and settings by name; children by name, new names are added.
/// </summary>
/// <remarks>
/// Each template is expanded once and copied where it is used, and every template and scene counts
/// the objects it makes as it goes: one that would make more than <see cref="ObjectLimit"/> stops
/// before the copy that would pass it, with one error naming the chain of templates the objects come
/// from. So templates that each hold two copies of the next, which double at every step, cost no more
/// than the limit to find, instead of all the memory there is.
/// </remarks>
internal sealed class TemplateExpander
{
    /// <summary>The most objects one template or one scene may make, its templates' copies included; far above any real scene.</summary>
    public const int ObjectLimit = 100_000;

    /// <summary>How deep templates may be used inside templates: far deeper than any screen needs, and shallow enough that a chain of them (each template holding its own copy of all the rest) stays small and the reading never runs out of stack.</summary>
    public const int DepthLimit = 64;

    /// <summary>How many templates of a chain an error names before it says how deep the chain goes.</summary>
    private const int ChainShown = 6;

    private readonly IReadOnlyDictionary<string, ObjectDeclaration> rawTemplates;
    private readonly Dictionary<string, ObjectDeclaration?> expanded = new(StringComparer.Ordinal);
    private readonly List<string> inProgress = new();
    private readonly ContentErrors errors;

    /// <summary>Each expanded template's objects, and the template whose copies make most of them.</summary>
    private readonly Dictionary<string, (int Objects, string? LargestPart)> sizes = new(StringComparer.Ordinal);

    /// <summary>The templates and the scene being expanded, innermost last, each counting what it has made.</summary>
    private readonly Stack<UnitCount> units = new();

    /// <param name="isInRefusedFile">True for a name of a file that could not be read as JSON (folder, name): no reference to it is reported.</param>
    public TemplateExpander(IReadOnlyDictionary<string, ObjectDeclaration> rawTemplates, ContentErrors errors, Func<string, string, bool>? isInRefusedFile = null)
    {
        this.rawTemplates = rawTemplates;
        this.errors = errors;
        this.isInRefusedFile = isInRefusedFile ?? ((_, _) => false);
    }

    private readonly Func<string, string, bool> isInRefusedFile;

    /// <summary>The template fully expanded, or null when it cannot be (unknown, a loop of extends, or too large; reported).</summary>
    public ObjectDeclaration? ExpandTemplate(string name)
    {
        if (expanded.TryGetValue(name, out var done)) return done;
        if (!rawTemplates.TryGetValue(name, out var raw)) return null;
        if (inProgress.Contains(name))
        {
            var loop = string.Join(" -> ", inProgress.SkipWhile(n => n != name).Append(name));
            errors.Add(raw.Spot, "extends", $"templates extend each other in a loop: {loop}");
            return null;
        }
        if (inProgress.Count >= DepthLimit)
        {
            errors.Add(raw.Spot, "", $"the template \"{name}\" is used inside {DepthLimit} templates that are each used inside the next ({inProgress[0]} > {inProgress[1]} > ...), more than a template may be nested");
            expanded[name] = null;
            return null;
        }
        inProgress.Add(name);
        var unit = new UnitCount($"the template \"{name}\"");
        units.Push(unit);
        ObjectDeclaration? result = null;
        try
        {
            result = Expand(raw, new Dictionary<ObjectDeclaration, ObjectDeclaration>());
            if (raw.Name is null) result.Name = name;
            sizes[name] = (unit.Made, unit.LargestPart);
        }
        catch (TooManyObjects overflow) when (overflow.Unit == unit)
        {
            Report(overflow);
        }
        finally
        {
            units.Pop();
            inProgress.RemoveAt(inProgress.Count - 1);
        }
        expanded[name] = result;
        return result;
    }

    /// <summary>Expands one declaration; <paramref name="map"/> learns which expanded object stands for which written one.</summary>
    /// <param name="mayBeMeantForMissing">
    /// The object is written where it may have been meant to lay on an object that could not be had
    /// (a child written without a template in an object whose template is missing): it may lack what
    /// that object would have given, and so may everything written under it.
    /// </param>
    public ObjectDeclaration Expand(ObjectDeclaration raw, Dictionary<ObjectDeclaration, ObjectDeclaration> map, bool mayBeMeantForMissing = false)
    {
        ObjectDeclaration result;
        var baseDeclaration = raw.BaseTemplate is null ? null : FindBase(raw);
        if (baseDeclaration is not null)
        {
            Count(raw, raw.BaseTemplate!, sizes[raw.BaseTemplate!].Objects);
            var copyMap = new Dictionary<ObjectDeclaration, ObjectDeclaration>();
            result = baseDeclaration.DeepCopy(copyMap);
            result.RemapScopes(copyMap);
        }
        else
        {
            Count(raw, part: null, objects: 1);
            // A template that could not be had (reported) leaves the object without what it would have given.
            result = new ObjectDeclaration { IsIncomplete = raw.BaseTemplate is not null || mayBeMeantForMissing };
        }
        map[raw] = result;
        Overlay(result, raw, map);
        return result;
    }

    /// <summary>
    /// A scene's top objects: those of the scene it extends, expanded the same way, then its own. An
    /// object of its own that names no template and is named like one of the base's is laid on that
    /// one, as a child written in a template's copy is laid on the template's child of that name.
    /// </summary>
    public List<ObjectDeclaration> ExpandScene(string name, SceneDeclaration scene, IReadOnlyDictionary<string, SceneDeclaration> scenes)
    {
        // The scene and the scenes it builds on make one count of objects; past the limit it has none (reported).
        var unit = new UnitCount($"the scene \"{name}\"");
        units.Push(unit);
        try
        {
            return ExpandSceneRoot(name, scene, scenes, new List<string>()).Children;
        }
        catch (TooManyObjects overflow) when (overflow.Unit == unit)
        {
            Report(overflow);
            return new List<ObjectDeclaration>();
        }
        finally
        {
            units.Pop();
        }
    }

    private ObjectDeclaration ExpandSceneRoot(string name, SceneDeclaration scene, IReadOnlyDictionary<string, SceneDeclaration> scenes, List<string> chain)
    {
        chain.Add(name);
        var root = new ObjectDeclaration();
        var baseMissing = false;
        if (scene.BaseScene is { } baseName)
        {
            var spot = scene.BaseSceneNode?.Spot ?? scene.Spot;
            baseMissing = true;
            if (chain.Contains(baseName))
                errors.Add(spot, "extends", $"scenes extend each other in a loop: {string.Join(" -> ", chain.SkipWhile(n => n != baseName).Append(baseName))}");
            else if (scenes.TryGetValue(baseName, out var baseScene))
                (root, baseMissing) = (ExpandSceneRoot(baseName, baseScene, scenes, chain), false);
            else if (!isInRefusedFile(ContentLibrary.ScenesFolder, baseName))
                errors.Add(spot, "extends", $"no scene named \"{baseName}\"{NameSuggestion.For(baseName, scenes.Keys)}");
        }
        var written = new ObjectDeclaration();
        written.Children.AddRange(scene.Objects);
        Overlay(root, written, new Dictionary<ObjectDeclaration, ObjectDeclaration>());
        // Without its base, each object of the scene may lack what the base would have given it.
        if (baseMissing)
            foreach (var top in root.Children) top.IsIncomplete = true;
        chain.RemoveAt(chain.Count - 1);
        return root;
    }

    private ObjectDeclaration? FindBase(ObjectDeclaration raw)
    {
        var name = raw.BaseTemplate!;
        var found = ExpandTemplate(name);
        if (found is null && !rawTemplates.ContainsKey(name) && !isInRefusedFile(ContentLibrary.TemplatesFolder, name))
        {
            var spot = raw.BaseTemplateNode?.Spot ?? raw.Spot;
            var key = raw.DocumentPath.Length == 0 ? "extends" : NodeReader.Join(raw.DocumentPath, "template");
            errors.Add(spot, key, $"no template named \"{name}\"{NameSuggestion.For(name, rawTemplates.Keys.Order(StringComparer.Ordinal))}");
        }
        return found;
    }

    private void Overlay(ObjectDeclaration target, ObjectDeclaration raw, Dictionary<ObjectDeclaration, ObjectDeclaration> map)
    {
        if (raw.Name is not null) target.Name = raw.Name;
        target.Spot = raw.Spot;
        target.DocumentPath = raw.DocumentPath;
        target.Tag = raw.Tag ?? target.Tag;
        target.Layer = raw.Layer ?? target.Layer;
        target.Active = raw.Active ?? target.Active;
        target.Position = raw.Position ?? target.Position;
        target.Rotation = raw.Rotation ?? target.Rotation;
        target.Scale = raw.Scale ?? target.Scale;

        foreach (var component in raw.Components)
        {
            if (component.Removes)
            {
                if (target.Components.RemoveAll(c => c.TypeName == component.TypeName) == 0)
                    errors.Add(component.Spot, component.DocumentPath, $"there is no {component.TypeName} component here to take away");
                else
                    target.TakenAway[component.TypeName] = component.Spot;
                continue;
            }
            var existing = target.FindComponent(component.TypeName);
            target.TakenAway.Remove(component.TypeName);
            if (existing is null)
            {
                existing = new ComponentDeclaration { TypeName = component.TypeName, Spot = component.Spot, DocumentPath = component.DocumentPath };
                target.Components.Add(existing);
            }
            foreach (var field in component.Fields)
            {
                var copy = field.Copy();
                if (copy.Scope is not null && map.TryGetValue(copy.Scope, out var scope)) copy.Scope = scope;
                existing.SetField(copy);
            }
        }

        // Children written here match the children the object already has (from its template) by
        // name; two written with the same name stay two, and binding reports them.
        if (raw.Children.Count == 0) return;
        var childrenByName = ChildrenByName(target);
        var someoneMissing = target.IsIncomplete || target.Children.Any(c => c.IsIncomplete);
        foreach (var child in raw.Children)
        {
            var match = child.BaseTemplate is null && child.Name is not null ? childrenByName.GetValueOrDefault(child.Name) : null;
            if (match is not null)
            {
                map[child] = match;
                Overlay(match, child, map);
            }
            else
            {
                var expandedChild = Expand(child, map, mayBeMeantForMissing: someoneMissing && child.BaseTemplate is null);
                if (expandedChild.Name is null && child.BaseTemplate is not null) expandedChild.Name = child.BaseTemplate;
                target.Children.Add(expandedChild);
            }
        }
    }

    /// <summary>The children by name, the first of each name (an object with thousands of children is matched in linear time).</summary>
    private static Dictionary<string, ObjectDeclaration> ChildrenByName(ObjectDeclaration target)
    {
        var byName = new Dictionary<string, ObjectDeclaration>(StringComparer.Ordinal);
        foreach (var child in target.Children)
            if (child.Name is not null) byName.TryAdd(child.Name, child);
        return byName;
    }

    /// <summary>Adds what a declaration is about to make to the count of the template or scene being expanded; throws before the count would pass the limit.</summary>
    private void Count(ObjectDeclaration raw, string? part, int objects)
    {
        if (units.Count == 0) return;
        var unit = units.Peek();
        if (unit.Made + objects > ObjectLimit) throw new TooManyObjects(unit, raw, part);
        unit.Made += objects;
        if (part is not null && objects > unit.LargestPartObjects)
        {
            unit.LargestPart = part;
            unit.LargestPartObjects = objects;
        }
    }

    private void Report(TooManyObjects overflow)
    {
        var raw = overflow.At;
        var spot = raw.BaseTemplateNode?.Spot ?? raw.Spot;
        var key = raw.BaseTemplate is null ? raw.DocumentPath : raw.DocumentPath.Length == 0 ? "extends" : NodeReader.Join(raw.DocumentPath, "template");
        errors.Add(spot, key, $"{overflow.Unit.Name} would make more than {ObjectLimit} objects, the most a template or a scene may make{Chain(overflow.Part)}");
    }

    /// <summary>": it holds copies of "A" (5000 objects), which holds copies of "B" (2500), ...", following the largest part of each template.</summary>
    private string Chain(string? part)
    {
        var links = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var name = part; name is not null && seen.Add(name) && sizes.TryGetValue(name, out var size); name = size.LargestPart)
            links.Add(links.Count == 0 ? $"\"{name}\" ({size.Objects} objects)" : $"\"{name}\" ({size.Objects})");
        if (links.Count == 0) return "";
        var shown = string.Join(", which holds copies of ", links.Take(ChainShown));
        var more = links.Count > ChainShown ? $", and so on, {links.Count} templates deep" : "";
        return $": it holds copies of {shown}{more}";
    }

    /// <summary>What one template or scene has made so far.</summary>
    private sealed class UnitCount(string name)
    {
        public string Name { get; } = name;

        public int Made;

        public string? LargestPart;

        public int LargestPartObjects;
    }

    /// <summary>Thrown where a copy would pass the limit, and caught by the template or scene whose count it is.</summary>
    private sealed class TooManyObjects(UnitCount unit, ObjectDeclaration at, string? part) : Exception
    {
        public UnitCount Unit { get; } = unit;

        public ObjectDeclaration At { get; } = at;

        public string? Part { get; } = part;
    }
}
