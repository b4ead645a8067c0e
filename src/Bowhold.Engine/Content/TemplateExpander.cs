namespace Bowhold.Engine.Content;

/// <summary>
/// Expands template use: an object that names a template (or a template that extends another)
/// becomes a copy of the expanded template with its own settings, components and children laid on top.
/// Components are merged by type and settings by name; children by name, new names are added.
/// </summary>
internal sealed class TemplateExpander
{
    private readonly IReadOnlyDictionary<string, ObjectDeclaration> rawTemplates;
    private readonly Dictionary<string, ObjectDeclaration?> expanded = new(StringComparer.Ordinal);
    private readonly List<string> inProgress = new();
    private readonly ContentErrors errors;

    public TemplateExpander(IReadOnlyDictionary<string, ObjectDeclaration> rawTemplates, ContentErrors errors)
    {
        this.rawTemplates = rawTemplates;
        this.errors = errors;
    }

    /// <summary>The template fully expanded, or null when it cannot be (unknown, or a loop of extends).</summary>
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
        inProgress.Add(name);
        var result = Expand(raw, new Dictionary<ObjectDeclaration, ObjectDeclaration>());
        if (raw.Name is null) result.Name = name;
        inProgress.RemoveAt(inProgress.Count - 1);
        expanded[name] = result;
        return result;
    }

    /// <summary>Expands one declaration; <paramref name="map"/> learns which expanded object stands for which written one.</summary>
    public ObjectDeclaration Expand(ObjectDeclaration raw, Dictionary<ObjectDeclaration, ObjectDeclaration> map)
    {
        ObjectDeclaration result;
        var baseDeclaration = raw.BaseTemplate is null ? null : FindBase(raw);
        if (baseDeclaration is not null)
        {
            var copyMap = new Dictionary<ObjectDeclaration, ObjectDeclaration>();
            result = baseDeclaration.DeepCopy(copyMap);
            result.RemapScopes(copyMap);
        }
        else
        {
            result = new ObjectDeclaration();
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
    public List<ObjectDeclaration> ExpandScene(string name, SceneDeclaration scene, IReadOnlyDictionary<string, SceneDeclaration> scenes) =>
        ExpandSceneRoot(name, scene, scenes, new List<string>()).Children;

    private ObjectDeclaration ExpandSceneRoot(string name, SceneDeclaration scene, IReadOnlyDictionary<string, SceneDeclaration> scenes, List<string> chain)
    {
        chain.Add(name);
        var root = new ObjectDeclaration();
        if (scene.BaseScene is { } baseName)
        {
            var spot = scene.BaseSceneNode?.Spot ?? scene.Spot;
            if (chain.Contains(baseName))
                errors.Add(spot, "extends", $"scenes extend each other in a loop: {string.Join(" -> ", chain.SkipWhile(n => n != baseName).Append(baseName))}");
            else if (scenes.TryGetValue(baseName, out var baseScene))
                root = ExpandSceneRoot(baseName, baseScene, scenes, chain);
            else
                errors.Add(spot, "extends", $"no scene named \"{baseName}\"{NameSuggestion.For(baseName, scenes.Keys)}");
        }
        var written = new ObjectDeclaration();
        written.Children.AddRange(scene.Objects);
        Overlay(root, written, new Dictionary<ObjectDeclaration, ObjectDeclaration>());
        chain.RemoveAt(chain.Count - 1);
        return root;
    }

    private ObjectDeclaration? FindBase(ObjectDeclaration raw)
    {
        var name = raw.BaseTemplate!;
        var found = ExpandTemplate(name);
        if (found is null && !rawTemplates.ContainsKey(name))
        {
            var spot = raw.BaseTemplateNode?.Spot ?? raw.Spot;
            var key = raw.DocumentPath.Length == 0 ? "extends" : NodeReader.Join(raw.DocumentPath, "template");
            errors.Add(spot, key, $"no template named \"{name}\"");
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
                var expandedChild = Expand(child, map);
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
}
