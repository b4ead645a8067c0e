/*
 * Turns the root node of the advertising settings into AdNetworkSettings, or null when a check
 * reports an error. Past the root check, Read goes through all the keys before giving up, so one
 * pass can report several mistakes. Success is judged by whether the reader's error list grew, so
 * a new check must report there.
 */
using Bowhold.Engine.Advertising;
using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// The game's advertising settings, <c>content/ads.json</c>, read once with the content:
/// <code>
/// { "interstitialUnit": "4100/11", "rewardedUnit": "4100/12", "loadSeconds": 0.8, "failLoads": false }
/// </code>
/// Content without the file has no advertising.
/// </summary>
internal sealed class AdSettingsFile : ContentFileReader<AdNetworkSettings>
{
    public const string Name = "ads.json";

    private const float MaxLoadSeconds = 30;

    /// <summary>
    /// A key Read looks up must be listed here too, or it is rejected as unknown.
    /// </summary>
    private static string[] Keys => ["interstitialUnit", "rewardedUnit", "loadSeconds", "failLoads"];

    public override string FileName => Name;

    public override AdNetworkSettings? Read(ContentNode root, NodeReader reader)
    {
        // Errors already listed do not count: 2 before and 2 after still returns settings.
        var before = reader.Errors.Count;
        if (!reader.ExpectObject(root, "")) return null;
        reader.RejectUnknownKeys(root, "", Keys);
        var interstitial = Unit(root, "interstitialUnit", reader);
        var rewarded = Unit(root, "rewardedUnit", reader);
        var loadSeconds = 0.8f;
        if (root.Find("loadSeconds") is { } load)
        {
            // Counted afresh so a value Float refused gets no second, range error; 0 and 30
            // themselves pass.
            var errorsBefore = reader.Errors.Count;
            loadSeconds = reader.Float(load.Value, "loadSeconds");
            if (reader.Errors.Count == errorsBefore && loadSeconds is < 0 or > MaxLoadSeconds)
                reader.Error(load.Value, "loadSeconds", $"expected seconds from 0 to {MaxLoadSeconds}; found {load.Value.Describe()}");
        }
        var failLoads = root.Find("failLoads") is { } fail && reader.Bool(fail.Value, "failLoads");
        if (reader.Errors.Count > before) return null;
        return new AdNetworkSettings
        {
            InterstitialUnit = interstitial,
            RewardedUnit = rewarded,
            LoadTime = TimeSpan.FromSeconds(loadSeconds),
            FailLoads = failLoads,
        };
    }

    private static string Unit(ContentNode root, string key, NodeReader reader)
    {
        if (root.Find(key) is not { } property)
        {
            reader.Error(root, key, "the unit identifier is missing (a \"publisher/unit\" pair of numbers, such as \"4100/11\")");
            // Lets Read go on to the other keys; the error just added makes it return null.
            return "";
        }
        var text = reader.String(property.Value, key);
        // A value of another kind skips the format check.
        if (property.Value.Kind == ContentNodeKind.String && !AdNetworkSettings.IsUnitId(text))
            reader.Error(property.Value, key, $"expected a \"publisher/unit\" pair of numbers, such as \"4100/11\"; found \"{text}\"");
        return text;
    }
}
