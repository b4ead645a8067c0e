using System.Reflection;

namespace Bowhold.Engine.Content;

/// <summary>
/// The code that reads and checks content, found in the same assemblies as the component types: the
/// asset readers, in an order where every kind is read after the kinds it names, and the content
/// checks. Nothing is listed by hand, so a reader or a check lives beside the components it serves.
/// </summary>
internal sealed class ContentCode
{
    private ContentCode(IReadOnlyList<IAssetReader> readers, IReadOnlyList<IContentFileReader> fileReaders, IReadOnlyList<IContentCheck> checks)
    {
        Readers = readers;
        FileReaders = fileReaders;
        Checks = checks;
    }

    public IReadOnlyList<IAssetReader> Readers { get; }

    /// <summary>The readers of the modules' own files, one per file name.</summary>
    public IReadOnlyList<IContentFileReader> FileReaders { get; }

    public IReadOnlyList<IContentCheck> Checks { get; }

    public static ContentCode Find(IEnumerable<Assembly> assemblies)
    {
        var types = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => t is { IsAbstract: false, IsInterface: false, ContainsGenericParameters: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        var readers = types.Where(typeof(IAssetReader).IsAssignableFrom).Select(Create<IAssetReader>).ToList();
        var fileReaders = types.Where(typeof(IContentFileReader).IsAssignableFrom).Select(Create<IContentFileReader>).ToList();
        foreach (var group in fileReaders.GroupBy(r => r.FileName).Where(g => g.Count() > 1))
            throw new InvalidOperationException($"Two content file readers read {group.Key}: {string.Join(", ", group.Select(r => r.GetType().Name))}.");
        var checks = types.Where(typeof(IContentCheck).IsAssignableFrom).Select(Create<IContentCheck>).ToList();
        return new ContentCode(InReadingOrder(readers), fileReaders, checks);
    }

    private static T Create<T>(Type type)
    {
        if (type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is null)
            throw new InvalidOperationException($"{type.FullName} needs a constructor without parameters to be found as a {typeof(T).Name}.");
        return (T)Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>Orders the readers so that each comes after those it reads after; otherwise by folder name.</summary>
    private static List<IAssetReader> InReadingOrder(List<IAssetReader> readers)
    {
        foreach (var group in readers.GroupBy(r => r.Folder).Where(g => g.Count() > 1))
            throw new InvalidOperationException($"Two asset readers read the folder {group.Key}/: {string.Join(", ", group.Select(r => r.GetType().Name))}.");
        foreach (var group in readers.GroupBy(r => r.AssetType).Where(g => g.Count() > 1))
            throw new InvalidOperationException($"Two asset readers make {group.Key.Name}: {string.Join(", ", group.Select(r => r.GetType().Name))}.");

        var byType = readers.ToDictionary(r => r.AssetType);
        var ordered = new List<IAssetReader>();
        var visiting = new HashSet<IAssetReader>();
        void Visit(IAssetReader reader)
        {
            if (ordered.Contains(reader)) return;
            if (!visiting.Add(reader))
                throw new InvalidOperationException($"Asset readers wait for each other in a loop: {string.Join(" -> ", visiting.Select(r => r.GetType().Name))}.");
            foreach (var type in reader.ReadsAfter)
                if (byType.TryGetValue(type, out var before)) Visit(before);
            visiting.Remove(reader);
            ordered.Add(reader);
        }
        foreach (var reader in readers.OrderBy(r => r.Folder, StringComparer.Ordinal))
            Visit(reader);
        return ordered;
    }
}
