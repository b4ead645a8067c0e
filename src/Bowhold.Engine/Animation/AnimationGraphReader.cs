/*
 * Turns one parsed animation file into an AnimationGraph and adds it to the asset kind, reporting
 * mistakes through the file's NodeReader and reading on wherever it can. Load collects the state
 * names and parameters first, since "next", "defaultState" and transitions refer to them by index,
 * then reads the states and after them the transitions. A GraphContext made for each Load carries
 * the library, the NodeReader, the state names and the running event and track numbers through the
 * static methods. Pose keys gather in a TrackDraft with a KeyList per property, and become a
 * PoseTrack with its curves when ReadState has settled the clip's length.
 */
using System.Globalization;
using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Rendering;

namespace Bowhold.Engine.Animation;

/// <summary>
/// Reads animation files from <c>content/animations/</c>; each file is one animation named after it:
/// <code>
/// { "defaultState": "Idle",
///   "parameters": { "animID": 1 },
///   "states": {
///     "Idle":   { "frames": ["Archer/Idle0", "Archer/Idle1"], "frameRate": 4 },
///     "IdleB":  { "frames": ["Archer/Yawn0", "Archer/Yawn1"], "frameRate": 4 },
///     "Attack": { "frames": ["Archer/Shot0", "Archer/Shot1"], "length": 0.5, "next": "Idle",
///                 "events": [ { "time": 0.3, "call": "Attack" } ] },
///     "Death":  { "length": 1, "loop": false,
///                 "poses": [ { "object": "Body", "keys": [ { "time": 0, "rotation": 0 },
///                                                          { "time": 1, "rotation": 90, "color": "#ffffff00" } ] } ] } },
///   "transitions": [ { "from": "Idle", "to": "IdleB", "when": { "animID": 2 } } ] }
/// </code>
/// A clip loops unless it names a <c>"next"</c> state or says <c>"loop": false</c>; its length is
/// <c>"length"</c>, or the frames at their <c>"frameRate"</c>, or the time of its last pose key.
/// </summary>
internal sealed class AnimationGraphReader : AssetReader<AnimationGraph>
{
    /// <summary>
    /// These arrays are the keys RejectUnknownKeys is given for each kind of object. A new key has
    /// to be listed here as well as read below.
    /// </summary>
    private static readonly string[] RootKeys = { "defaultState", "parameters", "states", "transitions" };
    private static readonly string[] StateKeys = { "frames", "frameRate", "length", "loop", "next", "poses", "events" };
    private static readonly string[] TrackKeys = { "object", "keys" };
    private static readonly string[] PoseKeyKeys = { "time", "position", "rotation", "scale", "color" };
    private static readonly string[] EventKeys = { "time", "call" };
    private static readonly string[] TransitionKeys = { "from", "to", "when" };

    public override string Folder => "animations";

    public override string KindName => "animation";

    /// <summary>Animations name the sprites of their frames.</summary>
    public override IReadOnlyList<Type> ReadsAfter { get; } = new[] { typeof(Sprite) };

    public override void Load(AssetFile file, ContentLibrary library, AssetKind<AnimationGraph> kind)
    {
        var reader = file.Reader;
        var root = file.Root;
        // A root that is not an object adds nothing to the kind; past this point the file is
        // registered under its name even when it has errors.
        if (!reader.ExpectObject(root, "")) return;
        reader.RejectUnknownKeys(root, "", RootKeys);

        var statesNode = root.Find("states");
        if (statesNode is null || !reader.ExpectObject(statesNode.Value, "states") || statesNode.Value.Properties.Count == 0)
        {
            // A "states" of another kind has been reported by ExpectObject, so this error is for a
            // missing or an empty one. A missing one has no node of its own, so the error points
            // at the root.
            if (statesNode is null || statesNode.Value.Kind == ContentNodeKind.Object)
                reader.Error(statesNode?.Value ?? root, "states", "an animation needs at least one state");
            kind.Add(file, file.Name, new AnimationGraph(file.Name, new[] { StandIn("") }, 0, Array.Empty<AnimationParameter>(), Array.Empty<AnimationTransition>()), root);
            return;
        }
        // Names are in the order of the file, the same order in which the states array is built
        // below, so a position in this list is an index into StateArray. Collecting them before
        // any state is read lets a "next" name a state that comes later in the file.
        var stateNames = statesNode.Value.Properties.Select(p => p.Name).ToList();
        var parameters = ReadParameters(root.Find("parameters"), reader);
        var context = new GraphContext(library, reader, stateNames);

        // Every state is read, broken ones with a stand-in clip, so that indices match the names
        // and a file with errors still answers to its name instead of failing every user too.
        var states = statesNode.Value.Properties
            .Select(p => ReadState(p.Name, p.Value, NodeReader.Join("states", p.Name), context))
            .ToArray();
        // The first state in the file is the default when none is named. An unknown name gives -1
        // after its error, which Math.Max turns into 0 as well.
        var defaultState = 0;
        if (root.Find("defaultState") is { } d)
            defaultState = Math.Max(0, context.StateIndex(d.Value, "defaultState"));
        var transitions = ReadTransitions(root.Find("transitions"), parameters, context);
        kind.Add(file, file.Name, new AnimationGraph(file.Name, states, defaultState, parameters.ToArray(), transitions.ToArray()), root);
    }

    /// <summary>
    /// A parameter's position in the returned list is its index everywhere else: in the conditions
    /// and in each controller's array of values. Leaving "parameters" out is allowed and gives an
    /// empty list.
    /// </summary>
    private static List<AnimationParameter> ReadParameters(ContentProperty? property, NodeReader reader)
    {
        var parameters = new List<AnimationParameter>();
        if (property is null || !reader.ExpectObject(property.Value, "parameters")) return parameters;
        foreach (var entry in property.Value.Properties)
            parameters.Add(new AnimationParameter(entry.Name, reader.Int(entry.Value, NodeReader.Join("parameters", entry.Name))));
        return parameters;
    }

    private static AnimationState ReadState(string name, ContentNode node, string path, GraphContext context)
    {
        var reader = context.Reader;
        if (!reader.ExpectObject(node, path)) return StandIn(name);
        reader.RejectUnknownKeys(node, path, StateKeys);

        var frames = ReadFrames(node.Find("frames"), NodeReader.Join(path, "frames"), context);
        var frameRate = OptionalPositive(node, "frameRate", path, reader);
        var length = OptionalPositive(node, "length", path, reader);
        var next = node.Find("next") is { } n ? context.StateIndex(n.Value, NodeReader.Join(path, "next")) : -1;
        // Without a "next" a clip loops unless "loop" says otherwise; with one it ends and hands
        // over.
        var loops = next < 0;
        if (node.Find("loop") is { } loop)
        {
            loops = reader.Bool(loop.Value, NodeReader.Join(path, "loop"));
            // The controller looks at Loops before Next at the end of a clip, so with both set the
            // next state would not be reached.
            if (loops && next >= 0)
                reader.Error(loop.Value, NodeReader.Join(path, "loop"), "a looping clip never ends, so it cannot go on to a \"next\" state");
        }
        var tracks = ReadTracks(node.Find("poses"), NodeReader.Join(path, "poses"), context);

        if (frameRate is not null && length is not null)
            reader.Error(node.Find("length")!.Value, NodeReader.Join(path, "length"), "give either \"frameRate\" or \"length\", not both");
        // Frames may be missing or an empty list here; without them a rate has nothing to divide
        // and the length falls back to the last pose key.
        if (frameRate is not null && frames.Length == 0)
            reader.Error(node.Find("frameRate")!.Value, NodeReader.Join(path, "frameRate"), "a frame rate needs \"frames\"");
        // A "frameRate" or "length" given but refused has been reported already.
        if (frames.Length > 0 && node.Find("frameRate") is null && node.Find("length") is null)
            reader.Error(node.Find("frames")!.Value, NodeReader.Join(path, "frames"), "sprite frames need a \"frameRate\" or a \"length\"");

        // The test for no tracks is needed because Max throws on an empty list of floats.
        var lastKey = tracks.Count == 0 ? 0 : tracks.Max(t => t.LastTime);
        // An explicit length wins, then the frames at their rate, then the last pose key. Two
        // frames at a rate of 4 last 2 / 4 = 0.5 s; without frames or a length, a last key at 1
        // makes the clip 1 s long.
        var clipLength = length ?? (frameRate is { } rate && frames.Length > 0 ? frames.Length / rate : lastKey);
        // A "length" or "frameRate" given but refused has been reported already: the state's events are
        // still read, so that nothing is reported as missing from it, and no time as past its end.
        var lengthRefused = (node.Find("length") is not null && length is null) || (node.Find("frameRate") is not null && frameRate is null);
        // A length of 0 is left to the next check, which has its own message. A positive one below
        // the minimum is reported here and from then on treated like a refused length, so that no
        // later check complains about it again.
        if (!lengthRefused && clipLength > 0 && clipLength < AnimationClip.ShortestLength)
        {
            TooShort(node, path, length, frames.Length, tracks, clipLength, reader);
            lengthRefused = true;
        }
        if (clipLength <= 0 && !lengthRefused)
        {
            // A valid "frameRate" without frames or later keys also ends up here, and its error
            // was given above.
            if (node.Find("length") is null && node.Find("frameRate") is null)
                reader.Error(node, path, "a state needs a length: give \"length\", sprite frames with a \"frameRate\", or pose keys after time 0");
            return StandIn(name);
        }
        // With the length refused, the clip still gets one it can play with: at least 1 s, or the
        // last key's time when that is later. A length of 0.0005 becomes 1, while refused text
        // beside a last key at 2.5 gives 2.5.
        if (lengthRefused) clipLength = Math.Max(clipLength, 1);
        // A key exactly at the end is allowed.
        foreach (var track in tracks)
            if (track.LastTime > clipLength && !lengthRefused)
                reader.Error(track.LastKeyNode, track.LastKeyPath, $"{Seconds(track.LastTime)} is beyond the end of the clip ({Seconds(clipLength)})");

        // No time is greater than positive infinity, which switches off the check for events past
        // the end when the real end is not known.
        var events = ReadEvents(node.Find("events"), NodeReader.Join(path, "events"), lengthRefused ? float.PositiveInfinity : clipLength, context);
        // A rate of 4 shows each frame for 0.25 s, and so do two frames over a "length" of 0.5. A
        // clip without frames gets its whole length.
        var frameDuration = frameRate is { } r ? 1 / r : frames.Length > 0 ? clipLength / frames.Length : clipLength;
        // Build takes the next track number on each call, so ToArray matters: it runs the lazy
        // Select once, here, and the numbers follow the order of the file across all states.
        var clip = new AnimationClip(clipLength, loops, frames, frameDuration, tracks.Select(t => t.Build(context)).ToArray(), events);
        return new AnimationState(name, clip, next);
    }

    /// <summary>One error where the clip's length was set: its "length", its "frameRate" or its last pose key.</summary>
    private static void TooShort(ContentNode node, string path, float? length, int frames, List<TrackDraft> tracks, float clipLength, NodeReader reader)
    {
        // The branches follow the order in which ReadState chose the length, so the error lands on
        // the value that decided it. The highest rate comes from the frame count: 2 frames over
        // 0.001 s allow 2000, rounded because the float division may not come out whole.
        var shortest = Number(AnimationClip.ShortestLength);
        const string why = "a shorter clip would play over and over within one frame";
        if (length is not null)
            reader.Error(node.Find("length")!.Value, NodeReader.Join(path, "length"), $"must be at least {shortest} s ({why}), found {Number(clipLength)}");
        else if (node.Find("frameRate") is { } rate && frames > 0)
            reader.Error(rate.Value, NodeReader.Join(path, "frameRate"),
                $"must be at most {MathF.Round(frames / AnimationClip.ShortestLength).ToString(CultureInfo.InvariantCulture)} for {frames} {(frames == 1 ? "frame" : "frames")}, so that the clip lasts at least {shortest} s ({why})");
        else
        {
            // There is a track here: a positive length that came from neither "length" nor frames
            // can come only from a pose key after 0.
            var last = tracks.MaxBy(t => t.LastTime)!;
            reader.Error(last.LastKeyNode, last.LastKeyPath, $"the clip ends at its last key, {Number(clipLength)} s: a clip lasts at least {shortest} s ({why})");
        }
    }

    /// <summary>
    /// Writes the value in full, unlike Seconds, which would show a length of 0.0004 as "0 s".
    /// </summary>
    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Stands for a frame that names no sprite (reported), in content that cannot be played.</summary>
    private static readonly Sprite MissingFrame = new("", 1, 1, [Core.Color.Clear], 16, new Vector2(0.5f, 0.5f));

    /// <summary>An empty one-second state in place of one that could not be read.</summary>
    private static AnimationState StandIn(string name) =>
        new(name, new AnimationClip(1, true, Array.Empty<Sprite>(), 1, Array.Empty<PoseTrack>(), Array.Empty<AnimationEvent>()), -1);

    /// <summary>
    /// The result has one entry per item of the list, found or not, because the count decides the
    /// clip's length or the time each frame shows.
    /// </summary>
    private static Sprite[] ReadFrames(ContentProperty? property, string path, GraphContext context)
    {
        var reader = context.Reader;
        if (property is null || !reader.ExpectArray(property.Value, path)) return Array.Empty<Sprite>();
        var frames = new List<Sprite>();
        // Used for the suggestion in the error; empty when the library has no sprite kind.
        var names = context.Library.FindAssetKind(typeof(Sprite))?.Names ?? Array.Empty<string>();
        for (var i = 0; i < property.Value.Items.Count; i++)
        {
            var item = property.Value.Items[i];
            var itemPath = NodeReader.Index(path, i);
            var name = reader.String(item, itemPath);
            var sprite = context.Library.FindAsset<Sprite>(name);
            if (sprite is null)
            {
                // A sprite that belongs to a refused file is not reported as missing here.
                if (context.Library.FindAssetKind(typeof(Sprite)) is not { } sprites || !context.Library.IsInRefusedFile(sprites.Folder, name))
                    reader.Error(item, itemPath, $"no sprite named \"{name}\"{NameSuggestion.For(name, names)}");
                frames.Add(MissingFrame);     // the frame still counts, so the clip's length is as written
            }
            else
            {
                frames.Add(sprite);
            }
        }
        // Leaving "frames" out is fine for a clip of poses or events; an empty list is reported.
        if (property.Value.Items.Count == 0) reader.Error(property.Value, path, "give at least one frame, or leave \"frames\" out");
        return frames.ToArray();
    }

    private static List<TrackDraft> ReadTracks(ContentProperty? property, string path, GraphContext context)
    {
        var reader = context.Reader;
        var tracks = new List<TrackDraft>();
        if (property is null || !reader.ExpectArray(property.Value, path)) return tracks;
        for (var i = 0; i < property.Value.Items.Count; i++)
        {
            var node = property.Value.Items[i];
            var trackPath = NodeReader.Index(path, i);
            if (!reader.ExpectObject(node, trackPath)) continue;
            reader.RejectUnknownKeys(node, trackPath, TrackKeys);
            // A track without "object" moves the controller's own object, the same as "" or ".".
            var target = node.Find("object") is { } o ? NormalisePath(reader.String(o.Value, NodeReader.Join(trackPath, "object"))) : "";
            // Paths are compared after normalising, so "Body" and "Body/" count as the same
            // object. The second track is left out.
            if (tracks.Any(t => t.Path == target))
            {
                reader.Error(node, trackPath, $"a second track for {(target.Length == 0 ? "the animated object" : $"\"{target}\"")}; put all its keys in one track");
                continue;
            }
            var draft = ReadKeys(target, node.Find("keys"), NodeReader.Join(trackPath, "keys"), node, reader);
            if (draft is not null) tracks.Add(draft);
        }
        return tracks;
    }

    /// <summary>
    /// Null means there was no usable list of keys. When every key in a list is refused the draft
    /// is still returned, with a LastTime of 0 and curves that Build leaves null.
    /// </summary>
    private static TrackDraft? ReadKeys(string target, ContentProperty? property, string path, ContentNode trackNode, NodeReader reader)
    {
        if (property is null || !reader.ExpectArray(property.Value, path) || property.Value.Items.Count == 0)
        {
            reader.Error(property?.Value ?? trackNode, path, "a pose track needs at least one key");
            return null;
        }
        var draft = new TrackDraft(target);
        // Starts below every time, so that a first key at 0 passes the order check.
        var previous = float.NegativeInfinity;
        for (var i = 0; i < property.Value.Items.Count; i++)
        {
            var node = property.Value.Items[i];
            var keyPath = NodeReader.Index(path, i);
            if (!reader.ExpectObject(node, keyPath)) continue;
            reader.RejectUnknownKeys(node, keyPath, PoseKeyKeys);
            // A key whose time is refused is left out: where it would go is not known.
            if (RequiredTime(node, keyPath, reader) is not { } time) continue;
            if (time <= previous)
                reader.Error(node.Find("time")?.Value ?? node, NodeReader.Join(keyPath, "time"), $"keys must be in increasing order of time; {Seconds(time)} does not come after {Seconds(previous)}");
            // Keeps the latest time so far, so after keys at 0 and 0.5 both 0.3 and 0.4 are
            // reported, not just the first of them.
            previous = Math.Max(previous, time);
            // Each property has its own list, so a key with just a rotation adds nothing to the
            // others. Add returns true, and |= always calls it, where || would skip it once an
            // earlier property was set.
            var any = false;
            if (node.Find("position") is { } p)
                any = draft.Position.Add(time, Vector2Of(reader.Vector2(p.Value, NodeReader.Join(keyPath, "position"))));
            if (node.Find("rotation") is { } r)
                any |= draft.Rotation.Add(time, new Vector4(reader.Float(r.Value, NodeReader.Join(keyPath, "rotation")), 0, 0, 0));
            if (node.Find("scale") is { } s)
                any |= draft.Scale.Add(time, Vector2Of(reader.Vector2(s.Value, NodeReader.Join(keyPath, "scale"))));
            if (node.Find("color") is { } c)
            {
                var color = reader.Color(c.Value, NodeReader.Join(keyPath, "color"));
                any |= draft.Color.Add(time, new Vector4(color.R, color.G, color.B, color.A));
            }
            if (!any) reader.Error(node, keyPath, "a key sets at least one of: position, rotation, scale, color");
            // Remembered for ReadState and TooShort, which report a bad end time at this key after
            // the nodes have been left behind.
            draft.LastKeyNode = node;
            draft.LastKeyPath = NodeReader.Join(keyPath, "time");
        }
        return draft;
    }

    /// <summary>
    /// Events keep the order of their times because the controller walks them with a single rising
    /// index and stops at the first one not yet reached.
    /// </summary>
    private static AnimationEvent[] ReadEvents(ContentProperty? property, string path, float clipLength, GraphContext context)
    {
        var reader = context.Reader;
        var events = new List<AnimationEvent>();
        if (property is null || !reader.ExpectArray(property.Value, path)) return Array.Empty<AnimationEvent>();
        for (var i = 0; i < property.Value.Items.Count; i++)
        {
            var node = property.Value.Items[i];
            var eventPath = NodeReader.Index(path, i);
            if (!reader.ExpectObject(node, eventPath)) continue;
            reader.RejectUnknownKeys(node, eventPath, EventKeys);
            // An event whose time is refused stays, at the start, so that nothing is reported as missing.
            var time = RequiredTime(node, eventPath, reader) ?? 0;
            // The "time" property must exist here: the 0 that replaces a refused time cannot
            // exceed a clip's length.
            if (time > clipLength)
                reader.Error(node.Find("time")!.Value, NodeReader.Join(eventPath, "time"), $"{Seconds(time)} is beyond the end of the clip ({Seconds(clipLength)})");
            var call = node.Find("call") is { } c ? reader.String(c.Value, NodeReader.Join(eventPath, "call")) : "";
            if (call.Length == 0)
            {
                reader.Error(node, NodeReader.Join(eventPath, "call"), "an event needs the name of the operation it calls");
                continue;
            }
            // Numbers are handed out in file order, before the sort, and just to events that are
            // kept. They therefore run without gaps over all states, below the graph's EventCount,
            // but need not match an event's place in the sorted array.
            events.Add(new AnimationEvent(time, call) { Index = context.NextEventIndex++ });
        }
        // A stable sort: events at the same time keep their order in the file.
        return events.OrderBy(e => e.Time).ToArray();
    }

    /// <summary>
    /// The order of the file is kept because the controller takes the first transition that
    /// matches.
    /// </summary>
    private static List<AnimationTransition> ReadTransitions(ContentProperty? property, List<AnimationParameter> parameters, GraphContext context)
    {
        var reader = context.Reader;
        var transitions = new List<AnimationTransition>();
        if (property is null || !reader.ExpectArray(property.Value, "transitions")) return transitions;
        for (var i = 0; i < property.Value.Items.Count; i++)
        {
            var node = property.Value.Items[i];
            var path = NodeReader.Index("transitions", i);
            if (!reader.ExpectObject(node, path)) continue;
            reader.RejectUnknownKeys(node, path, TransitionKeys);
            // Without "from" the index is -1, which the controller reads as any state but the
            // target.
            var from = node.Find("from") is { } f ? context.StateIndex(f.Value, NodeReader.Join(path, "from")) : -1;
            var to = -1;
            if (node.Find("to") is { } t) to = context.StateIndex(t.Value, NodeReader.Join(path, "to"));
            else reader.Error(node, NodeReader.Join(path, "to"), "a transition needs the state it goes \"to\"");
            if (from >= 0 && from == to)
                reader.Error(node, path, "a transition cannot lead from a state to itself");
            var conditions = ReadConditions(node.Find("when"), NodeReader.Join(path, "when"), node, parameters, reader);
            // The controller uses these indices unchecked, so a -1 for the target or a parameter
            // must not get through. Nor may an empty list of conditions, which would count as
            // fulfilled at every advance.
            if (to >= 0 && conditions.Length > 0 && conditions.All(c => c.Parameter >= 0))
                transitions.Add(new AnimationTransition(from, to, conditions));
        }
        return transitions;
    }

    private static AnimationCondition[] ReadConditions(ContentProperty? property, string path, ContentNode transition, List<AnimationParameter> parameters, NodeReader reader)
    {
        if (property is null || !reader.ExpectObject(property.Value, path) || property.Value.Properties.Count == 0)
        {
            reader.Error(property?.Value ?? transition, path, "a transition needs \"when\": the parameter values it waits for, such as { \"animID\": 2 }");
            return Array.Empty<AnimationCondition>();
        }
        var conditions = new List<AnimationCondition>();
        foreach (var entry in property.Value.Properties)
        {
            var entryPath = NodeReader.Join(path, entry.Name);
            var index = parameters.FindIndex(p => p.Name == entry.Name);
            // The condition is still added, with index -1: its value gets read and checked too,
            // and ReadTransitions sees the -1 and drops the transition.
            if (index < 0)
                reader.Errors.Add(entry.NameSpot, entryPath, $"no parameter named \"{entry.Name}\"{NameSuggestion.For(entry.Name, parameters.Select(p => p.Name))} (parameters are listed under \"parameters\")");
            conditions.Add(new AnimationCondition(index, reader.Int(entry.Value, entryPath)));
        }
        return conditions.ToArray();
    }

    /// <summary>A key's or an event's time; null after its one error when it is missing or cannot be read.</summary>
    private static float? RequiredTime(ContentNode node, string path, NodeReader reader)
    {
        var timePath = NodeReader.Join(path, "time");
        if (node.Find("time") is not { } property)
        {
            reader.Error(node, timePath, "needs a \"time\" in seconds from the start of the clip");
            return null;
        }
        if (!reader.TryFloat(property.Value, out var time))
        {
            reader.Error(property.Value, timePath, NodeReader.NotANumber(property.Value));
            return null;
        }
        // Zero is a valid time, the very start of the clip.
        if (time >= 0) return time;
        reader.Error(property.Value, timePath, "a time must not be negative");
        return null;
    }

    /// <summary>
    /// Null stands both for a key left out and for one refused with an error; ReadState tells them
    /// apart by looking the key up again.
    /// </summary>
    private static float? OptionalPositive(ContentNode node, string key, string path, NodeReader reader)
    {
        if (node.Find(key) is not { } property) return null;
        if (!reader.TryFloat(property.Value, out var value))
        {
            reader.Error(property.Value, NodeReader.Join(path, key), NodeReader.NotANumber(property.Value));
            return null;
        }
        if (value > 0) return value;
        reader.Error(property.Value, NodeReader.Join(path, key), "must be greater than 0");
        return null;
    }

    /// <summary>"" and "." name the animated object itself; otherwise names of children joined by "/".</summary>
    private static string NormalisePath(string path)
    {
        // "./Body//Arm /" becomes "Body/Arm", and "." becomes "".
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(p => p != ".");
        return string.Join('/', parts);
    }

    /// <summary>
    /// Curves hold four numbers for every property; position and scale use the first two.
    /// </summary>
    private static Vector4 Vector2Of(Vector2 value) => new(value.X, value.Y, 0, 0);

    /// <summary>
    /// At most three decimals, with a point in every culture: a third of a second reads "0.333 s".
    /// </summary>
    internal static string Seconds(float time) => time.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    /// <summary>What one file's reading shares: the library, the errors, the state names and the event numbering.</summary>
    private sealed class GraphContext(ContentLibrary library, NodeReader reader, List<string> stateNames)
    {
        public ContentLibrary Library { get; } = library;

        public NodeReader Reader { get; } = reader;

        /// <summary>
        /// Starts at 0 for each file, since every Load makes its own context, and runs on from
        /// state to state.
        /// </summary>
        public int NextEventIndex { get; set; }

        public int NextTrackIndex { get; set; }

        /// <summary>
        /// Returns -1 for an unknown name, matched exactly and with case. Callers use that value as
        /// "none", so they need no error of their own.
        /// </summary>
        public int StateIndex(ContentNode node, string path)
        {
            var name = Reader.String(node, path);
            var index = stateNames.IndexOf(name);
            // A node that is not a string is left to Reader.String, so it does not also get an
            // error about an unknown name.
            if (index < 0 && node.Kind == ContentNodeKind.String)
                Reader.Error(node, path, $"no state named \"{name}\"{NameSuggestion.For(name, stateNames)}");
            return index;
        }
    }

    /// <summary>A track's keys while its file is read, one list per property.</summary>
    private sealed class TrackDraft(string path)
    {
        public string Path { get; } = path;

        public KeyList Position { get; } = new();

        public KeyList Rotation { get; } = new();

        public KeyList Scale { get; } = new();

        public KeyList Color { get; } = new();

        /// <summary>
        /// Null until a key with a valid time has been read; the errors that use it arise just for
        /// a LastTime above 0, which needs such a key.
        /// </summary>
        public ContentNode LastKeyNode { get; set; } = null!;

        public string LastKeyPath { get; set; } = "";

        /// <summary>
        /// The latest of the properties' final keys: position ending at 0.5 and rotation at 1 give
        /// 1. A track whose keys set nothing gives 0.
        /// </summary>
        public float LastTime => new[] { Position, Rotation, Scale, Color }.Where(k => k.Times.Count > 0).Select(k => k.Times[^1]).DefaultIfEmpty(0).Max();

        /// <summary>
        /// Call once per draft: each call takes another track number, and controllers size their
        /// flat array by the number of tracks.
        /// </summary>
        public PoseTrack Build(GraphContext context) =>
            new(Path, Position.Build(), Rotation.Build(), Scale.Build(), Color.Build()) { Index = context.NextTrackIndex++ };
    }

    /// <summary>
    /// Times and values run in parallel, entry for entry, so they grow together through Add.
    /// </summary>
    private sealed class KeyList
    {
        public List<float> Times { get; } = new();

        private List<Vector4> Values { get; } = new();

        /// <summary>Adds a key; true, so a caller can note that the key set something.</summary>
        public bool Add(float time, Vector4 value)
        {
            Times.Add(time);
            Values.Add(value);
            return true;
        }

        /// <summary>
        /// A property without keys becomes null rather than an empty curve, since PoseCurve reads
        /// its first and last key without checking that there is one.
        /// </summary>
        public PoseCurve? Build() => Times.Count == 0 ? null : new PoseCurve(Times.ToArray(), Values.ToArray());
    }
}
