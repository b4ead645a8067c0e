namespace Bowhold.Engine.Content;

/// <summary>The "did you mean" tail of a content error, for checks outside the engine that report an unknown name.</summary>
public static class NameSuggestion
{
    /// <summary>" (did you mean "X"?)" for the closest of <paramref name="known"/>, or nothing when none is close.</summary>
    public static string For(string wrong, IEnumerable<string> known) => BlueprintBinder.Suggest(wrong, known);
}
