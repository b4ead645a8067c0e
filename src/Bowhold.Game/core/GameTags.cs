namespace Bowhold.Game;

/// <summary>The tags and layers the game's rules rely on; content must list them in settings.json.</summary>
public static class GameTags
{
    public const string Enemy = "Enemy";
    public const string Defender = "Defender";
    public const string Ground = "Ground";
    public const string Projectile = "Projectile";

    /// <summary>The layer of the lose zone and the spawn area, where a level has one; the spells' areas keep out of it.</summary>
    public const string Zone = "Zone";
}
