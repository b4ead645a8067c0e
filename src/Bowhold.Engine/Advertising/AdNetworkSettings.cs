namespace Bowhold.Engine.Advertising;

/// <summary>
/// What our advertising network is set up with: the two units it serves, each the network's
/// "publisher/unit" pair of numbers, how long a request takes, and <see cref="FailLoads"/>, which makes
/// every request fail, to try a game without a connection. The game hands it over when it connects
/// its advertising.
/// </summary>
public sealed record AdNetworkSettings
{
    public required string InterstitialUnit { get; init; }

    public required string RewardedUnit { get; init; }

    /// <summary>How long a request takes to come back.</summary>
    public TimeSpan LoadTime { get; init; } = TimeSpan.FromSeconds(0.8);

    public bool FailLoads { get; init; }

    /// <summary>True for the "publisher/unit" form: two whole numbers joined by one slash.</summary>
    public static bool IsUnitId(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var slash = text.IndexOf('/');
        return slash > 0 && AllDigits(text.AsSpan(0, slash)) && AllDigits(text.AsSpan(slash + 1));
    }

    private static bool AllDigits(ReadOnlySpan<char> text) => !text.IsEmpty && !text.ContainsAnyExceptInRange('0', '9');
}
