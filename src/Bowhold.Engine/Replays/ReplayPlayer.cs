using Bowhold.Engine.Core;

namespace Bowhold.Engine.Replays;

/// <summary>
/// Plays a recording back into a runtime, frame by frame: before each frame it hands the runtime the
/// recorded pointer sample and keys (and the application's pauses that came between frames) and says
/// how long the frame is. The host then runs the frame itself, in a window or headless.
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

    /// <summary>Hands the runtime the next frame's input; false when the recording holds no more frames.</summary>
    public bool FeedNext(GameRuntime runtime, out float frameTime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        frameTime = 0;
        while (next < file.Entries.Count)
        {
            var entry = file.Entries[next++];
            if (entry.ApplicationPaused is { } paused)
            {
                runtime.SetApplicationPaused(paused);
                continue;
            }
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

    /// <summary>The hash the recording holds for the state after the frames run so far, if it holds one.</summary>
    public ulong? RecordedHash => file.Hashes.TryGetValue(Frames, out var hash) ? hash
        : file.End is { } end && end.Frames == Frames ? end.Hash : null;
}
