using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Bowhold.Engine.Replays;

/// <summary>
/// The fingerprint of a content folder: SHA-256 over every file under it, sorted by path (relative,
/// with '/' between names, compared by character codes), each taken as its path, its length and its
/// bytes. A replay names the content it was recorded on this way; one changed byte anywhere changes it.
/// Hidden files (an editor's swap files) and linked folders are left out, as they are not content.
/// </summary>
public static class ContentHash
{
    public static string Of(string folder)
    {
        var root = Path.GetFullPath(folder);
        var files = new List<string>();
        Collect(root, root, files);
        files.Sort(StringComparer.Ordinal);

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var relative in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(relative));
            hash.AppendData([0]);
            var bytes = File.ReadAllBytes(Path.Combine(root, relative));
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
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
