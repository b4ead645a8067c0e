using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Bowhold.Engine.Content;
using Bowhold.Engine.Files;

namespace Bowhold.Engine.Replays;

/// <summary>
/// The fingerprint of a content folder: SHA-256 over every file under it, sorted by path (relative,
/// with '/' between names, compared by character codes), each taken as its path, its length and its
/// bytes. A replay names the content it was recorded on this way; one changed byte anywhere changes it.
/// The files are those loading reaches, links to folders included (followed once, as loading
/// follows them); hidden files other than JSON (an editor's swap files) are left out, as they are
/// never loaded, and so is anything that is not a regular file (loading refuses such a file itself).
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
        var files = new ContentFolder(root, relative => relative, new ContentErrors())
            .AllFiles(name => name.StartsWith('.') && !name.EndsWith(".json", StringComparison.Ordinal))
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .ToList();
        files.Sort(StringComparer.Ordinal);

        Span<byte> length = stackalloc byte[8];
        var buffer = new byte[64 * 1024];
        foreach (var relative in files)
        {
            FileStream stream;
            try
            {
                stream = GuardedFile.OpenRead(Path.Combine(root, relative));
            }
            catch (RefusedFileException)
            {
                continue;
            }
            using (stream)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(prefix + relative));
                hash.AppendData([0]);
                BinaryPrimitives.WriteInt64LittleEndian(length, stream.Length);
                hash.AppendData(length);
                for (int read; (read = stream.Read(buffer)) > 0;) hash.AppendData(buffer, 0, read);
            }
        }
    }
}
