namespace Bowhold.Engine.Content;

/// <summary>
/// What expanding and binding templates and scenes has done, counted as it goes: the benchmark prints
/// it and the tests hold it to the size of what the files write, since it grows with the work itself
/// (a timer would grow with the load on the machine).
/// </summary>
internal sealed class ExpansionWork
{
    /// <summary>Objects written in the files that expansion laid on an object (each one once per copy it is written in).</summary>
    public long DeclarationsVisited;

    /// <summary>Objects of expanded templates copied, to be changed or made whole.</summary>
    public long ObjectsCopied;

    /// <summary>Objects bound into blueprints (those a copy shares with its template are bound once, with the template).</summary>
    public long ObjectsBound;

    public long Total => DeclarationsVisited + ObjectsCopied + ObjectsBound;

    public override string ToString() => $"{DeclarationsVisited} declarations visited, {ObjectsCopied} objects copied, {ObjectsBound} objects bound";
}
