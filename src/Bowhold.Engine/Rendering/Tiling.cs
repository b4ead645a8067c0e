namespace Bowhold.Engine.Rendering;

/// <summary>How far a picture may repeat across what draws it (a sprite's or a widget's tiling).</summary>
public static class Tiling
{
    /// <summary>
    /// The most copies along either axis. Each copy is a quad of its own, drawn every frame: a strip of
    /// ground takes some tens, while a tiling of millions would stop the game drawing anything else.
    /// </summary>
    public const float MostCopies = 100;
}
