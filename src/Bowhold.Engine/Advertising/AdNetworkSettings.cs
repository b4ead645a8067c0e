using Bowhold.Engine.Content;

namespace Bowhold.Engine.Advertising;

/// <summary>
/// The settings of the advertising network, from <c>content/ads.json</c>:
/// <code>
/// { "interstitialUnit": "4100/11", "rewardedUnit": "4100/12", "loadSeconds": 0.8, "failLoads": false }
/// </code>
/// A unit identifier is the network's "publisher/unit" pair of numbers. <c>failLoads</c> makes every
/// request fail, to try the game without a connection. A content folder without the file has no advertising.
/// </summary>
public sealed record AdNetworkSettings
{
    public const string FileName = "ads.json";

    private static readonly string[] Keys = ["interstitialUnit", "rewardedUnit", "loadSeconds", "failLoads"];

    public required string InterstitialUnit { get; init; }

    public required string RewardedUnit { get; init; }

    /// <summary>How long a request takes to come back.</summary>
    public TimeSpan LoadTime { get; init; } = TimeSpan.FromSeconds(0.8);

    public bool FailLoads { get; init; }

    /// <summary>True for the "publisher/unit" form: two whole numbers joined by one slash.</summary>
    public static bool IsUnitId(string text)
    {
        var slash = text.IndexOf('/');
        return slash > 0 && AllDigits(text.AsSpan(0, slash)) && AllDigits(text.AsSpan(slash + 1));
    }

    /// <summary>Reads the settings of a content folder; null when it has none, or when the file has problems (added to <paramref name="errors"/>).</summary>
    public static AdNetworkSettings? Read(ContentLibrary content, ContentErrors errors)
    {
        var path = Path.Combine(content.Folder, FileName);
        if (!File.Exists(path)) return null;
        var before = errors.Count;
        var display = $"{content.DisplayRoot}/{FileName}";
        byte[] bytes;
        try
        {
            bytes = Files.GuardedFile.ReadAllBytes(path, ContentFolder.FileLimit);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(new SourceSpot(display, 0, 0), "", $"cannot be read: {ex.Message}");
            return null;
        }
        var root = ContentJson.Parse(bytes, display, errors);
        if (root is null) return null;
        var reader = new NodeReader(errors);
        if (!reader.ExpectObject(root, "")) return null;
        reader.RejectUnknownKeys(root, "", Keys);
        var interstitial = Unit(root, "interstitialUnit", reader);
        var rewarded = Unit(root, "rewardedUnit", reader);
        var loadSeconds = 0.8f;
        if (root.Find("loadSeconds") is { } load)
        {
            loadSeconds = reader.Float(load.Value, "loadSeconds");
            if (loadSeconds is < 0 or > 30) reader.Error(load.Value, "loadSeconds", $"expected seconds from 0 to 30; found {load.Value.Describe()}");
        }
        var failLoads = root.Find("failLoads") is { } fail && reader.Bool(fail.Value, "failLoads");
        if (errors.Count > before) return null;
        return new AdNetworkSettings
        {
            InterstitialUnit = interstitial,
            RewardedUnit = rewarded,
            LoadTime = TimeSpan.FromSeconds(loadSeconds),
            FailLoads = failLoads,
        };
    }

    private static bool AllDigits(ReadOnlySpan<char> text) => !text.IsEmpty && !text.ContainsAnyExceptInRange('0', '9');

    private static string Unit(ContentNode root, string key, NodeReader reader)
    {
        if (root.Find(key) is not { } property)
        {
            reader.Error(root, key, "the unit identifier is missing (a \"publisher/unit\" pair of numbers, such as \"4100/11\")");
            return "";
        }
        var text = reader.String(property.Value, key);
        if (property.Value.Kind == ContentNodeKind.String && !IsUnitId(text))
            reader.Error(property.Value, key, $"expected a \"publisher/unit\" pair of numbers, such as \"4100/11\"; found \"{text}\"");
        return text;
    }
}
