using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>The game-wide settings of <c>content/settings.json</c>.</summary>
public sealed class EngineSettings
{
    /// <summary>Seconds of game time in one fixed step.</summary>
    [AtLeast(0.001), AtMost(0.25)]
    public float FixedStepLength { get; init; } = 0.02f;

    [Above(0)]
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Size in pixels of the screen that the user interface is laid out in.</summary>
    [Above(0)]
    public Vector2 ReferenceResolution { get; init; } = new(1280, 720);

    /// <summary>World units seen from the bottom to the top of the screen.</summary>
    [Above(0)]
    public float WorldViewHeight { get; init; } = 10.8f;

    public Color BackgroundColor { get; init; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>The scene the game opens in.</summary>
    public string StartScene { get; init; } = "";

    /// <summary>Where <see cref="StartScene"/> is written, for the error when no scene has that name.</summary>
    public SourceSpot? StartSceneSpot { get; init; }

    /// <summary>
    /// The scene a run without a window opens when none is named: a menu waits for a player, so a
    /// headless run plays a level instead. Empty: the start scene.
    /// </summary>
    public string HeadlessStartScene { get; init; } = "";

    /// <summary>Where <see cref="HeadlessStartScene"/> is written, for the error when no scene has that name.</summary>
    public SourceSpot? HeadlessStartSceneSpot { get; init; }

    /// <summary>
    /// Holds just the default layer unless the file lists its own. A written list replaces this
    /// one, and Parse reports it if it does not start with the same name.
    /// </summary>
    public IReadOnlyList<string> Layers { get; init; } = new[] { Core.Layers.DefaultLayer };

    /// <summary>
    /// Follows the same rule as Layers, with the untagged name in first place.
    /// </summary>
    public IReadOnlyList<string> Tags { get; init; } = new[] { Core.Tags.Untagged };

    /// <summary>Pairs of layers whose colliders never report contacts with each other.</summary>
    public IReadOnlyList<(string A, string B)> LayersThatNeverMeet { get; init; } = Array.Empty<(string, string)>();

    internal static EngineSettings Parse(ContentNode root, ContentErrors errors)
    {
        var reader = new NodeReader(errors);
        if (root.Kind != ContentNodeKind.Object)
        {
            errors.Add(root.Spot, "", "the settings must be a JSON object");
            return new EngineSettings();
        }
        var defaults = new EngineSettings();
        float fixedStep = defaults.FixedStepLength, viewHeight = defaults.WorldViewHeight;
        int frameRate = defaults.TargetFrameRate;
        var resolution = defaults.ReferenceResolution;
        var background = defaults.BackgroundColor;
        var startScene = "";
        SourceSpot? startSceneSpot = null;
        var headlessStartScene = "";
        SourceSpot? headlessStartSceneSpot = null;
        var layers = new List<string>(defaults.Layers);
        var tags = new List<string>(defaults.Tags);
        var neverMeet = new List<(ContentNode A, ContentNode B)>();

        foreach (var property in root.Properties)
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "fixedStepLength":
                    fixedStep = Bounded(nameof(FixedStepLength), reader.Float, value, property.Name, errors, fixedStep);
                    break;
                case "targetFrameRate":
                    frameRate = Bounded(nameof(TargetFrameRate), reader.Int, value, property.Name, errors, frameRate);
                    break;
                case "referenceResolution":
                    resolution = Bounded(nameof(ReferenceResolution), reader.Vector2, value, property.Name, errors, resolution);
                    break;
                case "worldViewHeight":
                    viewHeight = Bounded(nameof(WorldViewHeight), reader.Float, value, property.Name, errors, viewHeight);
                    break;
                case "backgroundColor":
                    background = reader.Color(value, property.Name);
                    break;
                case "startScene":
                    startScene = reader.String(value, property.Name);
                    startSceneSpot = value.Spot;
                    break;
                case "headlessStartScene":
                    headlessStartScene = reader.String(value, property.Name);
                    headlessStartSceneSpot = value.Spot;
                    break;
                case "layers":
                    layers = ReadNameList(reader, value, property.Name, Core.Layers.DefaultLayer, errors);
                    if (layers.Count > Core.Layers.MaxLayers)
                        errors.Add(value.Spot, property.Name, $"at most {Core.Layers.MaxLayers} layers");
                    break;
                case "tags":
                    tags = ReadNameList(reader, value, property.Name, Core.Tags.Untagged, errors);
                    break;
                case "layersThatNeverMeet":
                    neverMeet = ReadPairs(reader, value, property.Name, errors);
                    break;
                default:
                    errors.Add(property.NameSpot, property.Name, "unknown setting");
                    break;
            }
        }

        // Each name of a pair is checked where it is written, once every layer is known.
        foreach (var name in neverMeet.SelectMany(pair => new[] { pair.A, pair.B }))
            if (name.Kind == ContentNodeKind.String && !layers.Contains(name.Text ?? ""))
                errors.Add(name.Spot, "layersThatNeverMeet", $"no layer named \"{name.Text}\"");

        return new EngineSettings
        {
            FixedStepLength = fixedStep,
            TargetFrameRate = frameRate,
            ReferenceResolution = resolution,
            WorldViewHeight = viewHeight,
            BackgroundColor = background,
            StartScene = startScene,
            StartSceneSpot = startSceneSpot,
            HeadlessStartScene = headlessStartScene,
            HeadlessStartSceneSpot = headlessStartSceneSpot,
            Layers = layers,
            Tags = tags,
            LayersThatNeverMeet = neverMeet.Select(pair => (pair.A.Text ?? "", pair.B.Text ?? "")).ToList(),
        };
    }

    /// <summary>
    /// Reads a setting and holds it to the bounds declared on its property; a value that cannot be
    /// read or lies outside them is one error, and the setting keeps its default.
    /// </summary>
    private static T Bounded<T>(string propertyName, Func<ContentNode, string, T> read, ContentNode node, string path, ContentErrors errors, T fallback)
    {
        var before = errors.Count;
        var value = read(node, path);
        if (errors.Count > before) return fallback;
        var bounds = SettingBounds.Of(typeof(EngineSettings).GetProperty(propertyName)!)!;
        return bounds.Check(value, node, path, errors) ? value : fallback;
    }

    /// <summary>
    /// Reads distinct names in written order. The comparison is case-sensitive, both for repeats
    /// and for the required first name.
    /// </summary>
    private static List<string> ReadNameList(NodeReader reader, ContentNode node, string path, string mustStartWith, ContentErrors errors)
    {
        var names = new List<string>();
        if (node.Kind != ContentNodeKind.Array)
        {
            errors.Add(node.Spot, path, "expected a list of names");
            // Falls back to the required name alone, so the caller still has a usable list after
            // the error.
            return new List<string> { mustStartWith };
        }
        for (var i = 0; i < node.Items.Count; i++)
        {
            var name = reader.String(node.Items[i], $"{path}[{i}]");
            // For ["a", "b", "a"] the third entry is reported at index 2 and the result is a, b.
            // After a repeat, positions in the result no longer match those in the file.
            if (names.Contains(name)) errors.Add(node.Items[i].Spot, $"{path}[{i}]", $"\"{name}\" is listed twice");
            else names.Add(name);
        }
        // The count is tested first because an empty list has no first name to compare. The error
        // stands at the whole list, as the required name may be missing altogether.
        if (names.Count == 0 || names[0] != mustStartWith)
            errors.Add(node.Spot, path, $"the list must start with \"{mustStartWith}\"");
        return names;
    }

    /// <summary>
    /// Returns the nodes of well-formed pairs and leaves the question whether the layers exist to
    /// Parse.
    /// </summary>
    private static List<(ContentNode A, ContentNode B)> ReadPairs(NodeReader reader, ContentNode node, string path, ContentErrors errors)
    {
        var pairs = new List<(ContentNode, ContentNode)>();
        if (node.Kind != ContentNodeKind.Array)
        {
            errors.Add(node.Spot, path, "expected a list of layer pairs");
            return pairs;
        }
        for (var i = 0; i < node.Items.Count; i++)
        {
            var item = node.Items[i];
            // The kind and the count are settled before the two items are indexed below. A list of
            // one or three names is reported and left out, while the pairs after it are still
            // read.
            if (item.Kind != ContentNodeKind.Array || item.Items.Count != 2)
            {
                errors.Add(item.Spot, $"{path}[{i}]", "expected a pair of layer names");
                continue;
            }
            // Called for the error alone; the returned text is not used. In the second pair, a
            // first name that is not a string is reported at "layersThatNeverMeet[1][0]". The pair
            // is still added, and Parse skips such a name in its layer check, so it is not
            // reported twice.
            reader.String(item.Items[0], $"{path}[{i}][0]");
            reader.String(item.Items[1], $"{path}[{i}][1]");
            pairs.Add((item.Items[0], item.Items[1]));
        }
        return pairs;
    }
}
