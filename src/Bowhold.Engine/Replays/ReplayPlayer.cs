using Bowhold.Engine.Core;

namespace Bowhold.Engine.Replays;

/// <summary>
/// Plays a recording back into a runtime, frame by frame: what came between two frames (the
/// application's pauses, the host asking the game to quit) is handed over first, then the next
/// frame's recorded pointer sample and keys, with how long the frame is. The host then runs the
/// frame itself, in a window or headless.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayFile file;
    private int next;

    public ReplayPlayer(ReplayFile file)
    {
        this.file = file;
    }

    /// <summary>Frames handed out so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Hands the runtime what the recording holds before its next frame (or after its last): the
    /// application's pauses, and the host asking the game to quit, which the game answers as it did
    /// (it saves). A hash the recording holds for the frames run so far was taken after these.
    /// </summary>
    public void ApplyEventsBeforeNextFrame(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        while (next < file.Entries.Count && !file.Entries[next].IsFrame)
        {
            var entry = file.Entries[next++];
            if (entry.ApplicationPaused is { } paused) runtime.SetApplicationPaused(paused);
            else if (entry.QuitAsked) runtime.AskToQuit();
        }
    }

    /// <summary>Hands the runtime the next frame's input, after what came before it; false when the recording holds no more frames.</summary>
    public bool FeedNext(GameRuntime runtime, out float frameTime)
    {
        ApplyEventsBeforeNextFrame(runtime);
        frameTime = 0;
        if (next < file.Entries.Count)
        {
            var entry = file.Entries[next++];
            if (entry.Pointer is { } pointer) runtime.Pointer.Feed(pointer);
            foreach (var key in entry.Keys) runtime.Keys.ReportPress(key);
            frameTime = entry.FrameTime;
            Frames++;
            return true;
        }
        return false;
    }

    /// <summary>True once every frame the recording holds has been handed out.</summary>
    public bool IsAtEnd
    {
        get
        {
            for (var i = next; i < file.Entries.Count; i++)
                if (file.Entries[i].IsFrame) return false;
            return true;
        }
    }

    /// <summary>The frames the recorded run played.</summary>
    public long RecordedFrames => file.End?.Frames ?? file.Entries.Count(entry => entry.IsFrame);

    /// <summary>The state taken apart that the recording holds after the frames run so far, if it holds one.</summary>
    public StateDigest? RecordedState => file.States.GetValueOrDefault(Frames);

    /// <summary>The hash the recording holds for the state after the frames run so far, if it holds one.</summary>
    public ulong? RecordedHash => file.Hashes.TryGetValue(Frames, out var hash) ? hash
        : file.End is { } end && end.Frames == Frames ? end.Hash : null;
}
