namespace Bowhold.Engine.Content;

/// <summary>
/// Expands template use: an object that names a template (or a template that extends another)
/// becomes a copy of the expanded template with its own settings, components and children laid on top.
/// Components are merged by type and settings by name; children by name, new names are added.
/// </summary>
/// <remarks>
/// <para>
/// Each template is expanded once, after the templates it builds on, and bound as soon as it is (see
/// the constructor). A copy of it shares the expanded objects instead of copying them: only the
/// copy's top object, and the objects the copy writes over (with the objects above them), are copied
/// to be changed (<see cref="ObjectDeclaration.CopyToChange"/>); everything else is the template's
/// own, already bound, and binding the copy reuses it. So expanding and binding a template costs what
/// its own file writes, however much its copies of other templates hold: a chain of templates that
/// each hold a copy of the next costs in proportion to its length, not to its square.
/// </para>
/// <para>
/// A copy that takes a component away from an object that something in the template points at makes
/// that copy whole instead (<see cref="ObjectDeclaration.CopyWhole"/>), so that binding it checks each
/// reference to the object as it now is.
/// </para>
/// <para>
/// Every template and scene counts the objects it makes as it goes: one that would make more than
/// <see cref="ObjectLimit"/> stops before the copy that would pass it, with one error naming the chain
/// of templates the objects come from. So templates that each hold two copies of the next, which
/// double at every step, are one error found at once, instead of all the memory there is.
/// </para>
/// </remarks>
internal sealed class TemplateExpander
{
    /// <summary>The most objects one template or one scene may make, its templates' copies included; far above any real scene.</summary>
    public const int ObjectLimit = 100_000;

    /// <summary>How deep templates may be used inside templates: far deeper than any screen needs, and shallow enough that building a copy (which goes down its objects on the call stack) never runs out of stack.</summary>
    public const int DepthLimit = 64;

    /// <summary>How many templates of a chain an error names before it says how deep the chain goes.</summary>
    private const int ChainShown = 6;

    private readonly IReadOnlyDictionary<string, ObjectDeclaration> rawTemplates;
    private readonly Dictionary<string, ObjectDeclaration?> expanded;
    private readonly ContentErrors errors;
    private readonly Func<string, string, bool> isInRefusedFile;
    private readonly Action<string, ObjectDeclaration> bind;

    /// <summary>The templates being expanded, each built on by the one before it; with a set of the same names, to ask in constant time.</summary>
    private readonly List<string> inProgress = new();
    private readonly HashSet<string> inProgressNames = new(StringComparer.Ordinal);

    /// <summary>Each expanded template's objects, with the template whose copies make most of them.</summary>
    private readonly Dictionary<string, TemplateSize> sizes;

    /// <summary>The templates and the scene being expanded, innermost last, each counting what it has made.</summary>
    private readonly Stack<UnitCount> units = new();

    /// <summary>Set when the copy being laid over takes a component away from an object something points at.</summary>
    private bool tookAwayFromReferenced;

    /// <summary>The work done so far, shared with the binder of the same content.</summary>
    public ExpansionWork Work { get; }

    /// <param name="isInRefusedFile">True for a name of a file that could not be read as JSON (folder, name): no reference to it is reported.</param>
    /// <param name="bind">Binds a template as soon as it is expanded, before any template that copies it is: the copies share its bound objects.</param>
    public TemplateExpander(IReadOnlyDictionary<string, ObjectDeclaration> rawTemplates, ContentErrors errors, Func<string, string, bool> isInRefusedFile, Action<string, ObjectDeclaration> bind, ExpansionWork work)
    {
        Work = work;
        this.rawTemplates = rawTemplates;
        this.errors = errors;
        this.isInRefusedFile = isInRefusedFile;
        this.bind = bind;
        expanded = new Dictionary<string, ObjectDeclaration?>(StringComparer.Ordinal);
        sizes = new Dictionary<string, TemplateSize>(StringComparer.Ordinal);
    }

    private TemplateExpander(TemplateExpander expander, ContentErrors errors)
    {
        rawTemplates = expander.rawTemplates;
        this.errors = errors;
        isInRefusedFile = expander.isInRefusedFile;
        bind = expander.bind;
        Work = expander.Work;
        expanded = expander.expanded;
        sizes = expander.sizes;
    }

    /// <summary>An expander that shares this one's expanded templates and reports to other errors (a scene read after the content).</summary>
    public TemplateExpander ReportingTo(ContentErrors other) => new(this, other);

    /// <summary>The template fully expanded, or null when it cannot be (unknown, a loop of extends, or too large; reported).</summary>
    /// <remarks>
    /// The templates it builds on are expanded first, each before those that build on it, in the order
    /// its file names them, with a stack of its own: a long chain of templates takes no room on the
    /// call stack, and expanding the template itself then finds each of them ready.
    /// </remarks>
    public ObjectDeclaration? ExpandTemplate(string name)
    {
        if (expanded.TryGetValue(name, out var done)) return done;
        if (!rawTemplates.TryGetValue(name, out var raw)) return null;
        if (inProgressNames.Contains(name))
        {
            var loop = string.Join(" -> ", inProgress.SkipWhile(n => n != name).Append(name));
            errors.Add(raw.Spot, "extends", $"templates extend each other in a loop: {loop}");
            return null;
        }
        var pending = new Stack<(string Name, ObjectDeclaration Raw, IEnumerator<string> Bases)>();
        Begin(name, raw, pending);
        while (pending.Count > 0)
        {
            var (current, currentRaw, bases) = pending.Peek();
            if (bases.MoveNext())
            {
                // One in a loop is reported when the template itself is expanded and comes to it.
                var baseName = bases.Current;
                if (expanded.ContainsKey(baseName) || !rawTemplates.TryGetValue(baseName, out var baseRaw) || inProgressNames.Contains(baseName)) continue;
                if (inProgress.Count >= DepthLimit)
                {
                    errors.Add(baseRaw.Spot, "", $"the template \"{baseName}\" is used inside {DepthLimit} templates that are each used inside the next ({inProgress[0]} > {inProgress[1]} > ...), more than a template may be nested");
                    expanded[baseName] = null;
                    continue;
                }
                Begin(baseName, baseRaw, pending);
                continue;
            }
            pending.Pop();
            Finish(current, currentRaw);
        }
        return expanded[name];
    }

    private void Begin(string name, ObjectDeclaration raw, Stack<(string, ObjectDeclaration, IEnumerator<string>)> pending)
    {
        inProgress.Add(name);
        inProgressNames.Add(name);
        pending.Push((name, raw, BasesOf(raw).GetEnumerator()));
    }

    /// <summary>Expands a template whose bases are ready (or reported), and binds it.</summary>
    private void Finish(string name, ObjectDeclaration raw)
    {
        var unit = new UnitCount($"the template \"{name}\"");
        units.Push(unit);
        ObjectDeclaration? result = null;
        try
        {
            result = Expand(raw);
            if (raw.Name is null) result.Name = name;
            sizes[name] = new TemplateSize(unit.Made, unit.LargestPart);
        }
        catch (TooManyObjects overflow) when (overflow.Unit == unit)
        {
            Report(overflow);
        }
        finally
        {
            units.Pop();
            inProgress.RemoveAt(inProgress.Count - 1);
            inProgressNames.Remove(name);
        }
        expanded[name] = result;
        if (result is not null) bind(name, result);
    }

    /// <summary>The templates a template file names, in the order expanding it comes to them: each object's own, then its children's.</summary>
    private static IEnumerable<string> BasesOf(ObjectDeclaration raw)
    {
        var pending = new Stack<ObjectDeclaration>();
        pending.Push(raw);
        while (pending.Count > 0)
        {
            var declaration = pending.Pop();
            if (declaration.BaseTemplate is { } name) yield return name;
            for (var i = declaration.Children.Count - 1; i >= 0; i--)
                pending.Push(declaration.Children[i]);
        }
    }

    /// <summary>Expands one declaration.</summary>
    /// <param name="mayBeMeantForMissing">
    /// The object is written where it may have been meant to lay on an object that could not be had
    /// (a child written without a template in an object whose template is missing): it may lack what
    /// that object would have given, and so may everything written under it.
    /// </param>
    private ObjectDeclaration Expand(ObjectDeclaration raw, bool mayBeMeantForMissing = false)
    {
        var baseDeclaration = raw.BaseTemplate is null ? null : FindBase(raw);
        if (baseDeclaration is null)
        {
            Count(raw, part: null, objects: 1);
            // A template that could not be had (reported) leaves the object without what it would have given.
            var own = new ObjectDeclaration { IsIncomplete = raw.BaseTemplate is not null || mayBeMeantForMissing };
            Overlay(own, raw);
            return own;
        }
        Count(raw, raw.BaseTemplate!, sizes[raw.BaseTemplate!].Objects);
        var copy = CopyToChange(baseDeclaration);
        var outer = tookAwayFromReferenced;
        tookAwayFromReferenced = false;
        try
        {
            Overlay(copy, raw);
            if (!tookAwayFromReferenced) return copy;
            var whole = copy.CopyWhole(out var copied);
            Work.ObjectsCopied += copied;
            return whole;
        }
        finally
        {
            tookAwayFromReferenced = outer;
        }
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
        Overlay(root, written);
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

    private ObjectDeclaration CopyToChange(ObjectDeclaration shared)
    {
        Work.ObjectsCopied++;
        return shared.CopyToChange();
    }

    /// <summary>Lays what <paramref name="raw"/> writes on <paramref name="target"/>, an object of this expansion's own.</summary>
    private void Overlay(ObjectDeclaration target, ObjectDeclaration raw)
    {
        Work.DeclarationsVisited++;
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
                {
                    errors.Add(component.Spot, component.DocumentPath, $"there is no {component.TypeName} component here to take away");
                }
                else
                {
                    target.TakenAway[component.TypeName] = component.Spot;
                    if (target.Origin?.Blueprint is { IsReferenceTarget: true }) tookAwayFromReferenced = true;
                }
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
                existing.SetField(field.Copy());
        }

        // Children written here match the children the object already has (from its template) by
        // name; two written with the same name stay two, and binding reports them. A matched child
        // that is still the template's own is copied to be changed, in its place.
        if (raw.Children.Count == 0) return;
        var places = new ChildPlaces(target);
        var someoneMissing = target.IsIncomplete || AnyIncomplete(target.Children);
        foreach (var child in raw.Children)
        {
            var place = child.BaseTemplate is null && child.Name is not null ? places.Find(child.Name) : -1;
            if (place >= 0)
            {
                var match = target.Children[place];
                if (match.Blueprint is not null) target.Children[place] = match = CopyToChange(match);
                Overlay(match, child);
            }
            else
            {
                var expandedChild = Expand(child, mayBeMeantForMissing: someoneMissing && child.BaseTemplate is null);
                if (expandedChild.Name is null && child.BaseTemplate is not null) expandedChild.Name = child.BaseTemplate;
                target.Children.Add(expandedChild);
            }
        }
    }

    private static bool AnyIncomplete(List<ObjectDeclaration> children)
    {
        foreach (var child in children)
            if (child.IsIncomplete) return true;
        return false;
    }

    /// <summary>
    /// The place of the first child of a name among the children an object has before more are laid on
    /// it. Those of a changed copy are its original's, at the same places and with the same names, then
    /// the few it has added: the original's are looked up in the original (see
    /// <see cref="ObjectDeclaration.ChildNamed"/>), so that a copy laying one child on an object of
    /// thousands builds no index of them.
    /// </summary>
    private readonly struct ChildPlaces
    {
        private readonly ObjectDeclaration target;
        private readonly int originalCount;
        private readonly int count;
        private readonly Dictionary<string, int>? own;

        public ChildPlaces(ObjectDeclaration target)
        {
            this.target = target;
            originalCount = target.Origin?.Children.Count ?? 0;
            count = target.Children.Count;
            if (count - originalCount <= 8) return;
            own = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = originalCount; i < count; i++)
                if (target.Children[i].Name is { } name) own.TryAdd(name, i);
        }

        public int Find(string name)
        {
            if (target.Origin?.ChildNamed(name, out var place) is not null) return place;
            if (own is not null) return own.GetValueOrDefault(name, -1);
            for (var i = originalCount; i < count; i++)
                if (target.Children[i].Name == name) return i;
            return -1;
        }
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

    /// <summary>What an expanded template makes, with the template whose copies make most of it.</summary>
    private readonly record struct TemplateSize(int Objects, string? LargestPart);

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
