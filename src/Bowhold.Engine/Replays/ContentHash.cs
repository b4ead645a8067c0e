using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Bowhold.Engine.Content;

namespace Bowhold.Engine.Replays;

/// <summary>
/// The fingerprint of a content folder: SHA-256 over every file under it, sorted by path (relative,
/// with '/' between names, compared by character codes), each taken as its path, its length and its
/// bytes. A replay names the content it was recorded on this way; one changed byte anywhere changes it.
/// Hidden files (an editor's swap files) and linked folders are left out, as they are not content.
/// Folders laid over the content count too, each after the content, its paths behind the folder's own
/// name and a mark no path of the content starts with.
/// </summary>
public static class ContentHash
{
    public static string Of(string folder) => Of(ContentSource.Of(folder));

    public static string Of(ContentSource source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Append(hash, source.Content.Folder, "");
        foreach (var overlay in source.Overlays)
            Append(hash, overlay.Folder, $">{Path.GetFileName(overlay.Folder)}/");
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static void Append(IncrementalHash hash, string folder, string prefix)
    {
        var root = Path.GetFullPath(folder);
        var files = new List<string>();
        Collect(root, root, files);
        files.Sort(StringComparer.Ordinal);

        Span<byte> length = stackalloc byte[8];
        foreach (var relative in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(prefix + relative));
            hash.AppendData([0]);
            var bytes = File.ReadAllBytes(Path.Combine(root, relative));
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
    }

    private static void Collect(string root, string folder, List<string> into)
    {
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry.Name.StartsWith('.')) continue;
            if (entry is DirectoryInfo directory)
            {
                if (directory.LinkTarget is null) Collect(root, directory.FullName, into);
            }
            else if (File.Exists(entry.FullName))
            {
                into.Add(Path.GetRelativePath(root, entry.FullName).Replace('\\', '/'));
            }
        }
    }
}
