using System.CommandLine;
using System.Globalization;
using System.Numerics;

namespace Bowhold.Desktop;

/// <summary>
/// Options that take one value, each knowing the form its value takes. A value of the wrong form is
/// refused with one line that names the option and that form; the value is read by our own parser,
/// so no type name of the runtime ever reaches the player.
/// </summary>
internal sealed class ValueOptions
{
    private readonly Dictionary<Option, string> usages = new();
    private readonly HashSet<Option> repeatable = new();

    /// <summary>True for an option that may be given several times.</summary>
    public bool IsRepeatable(Option option) => repeatable.Contains(option);

    /// <summary>"--frames N, a whole number from 1 to 2147483647": how the option is written, for its refusals.</summary>
    public string? UsageOf(Option option) => usages.GetValueOrDefault(option);

    /// <summary>An option whose value is text that <paramref name="accepts"/> must accept.</summary>
    public Option<string?> Text(string name, string helpName, string form, string description, Func<string, bool> accepts, bool hidden = false)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName, Hidden = hidden };
        Register(option, form);
        option.CustomParser = result =>
        {
            var value = result.Tokens.Count == 0 ? "" : result.Tokens[^1].Value;
            if (accepts(value)) return value;
            result.AddError(Refusal(option, value));
            return null;
        };
        return option;
    }

    /// <summary>
    /// An option that may be given several times, each value accepted by <paramref name="accepts"/>;
    /// with <paramref name="commaLists"/> a value may also be a list, "Level1,Level2".
    /// </summary>
    public Option<string[]> Texts(string name, string helpName, string form, string description, Func<string, bool> accepts, bool commaLists)
    {
        var option = new Option<string[]>(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.OneOrMore };
        Register(option, form);
        repeatable.Add(option);
        option.CustomParser = result =>
        {
            var values = new List<string>();
            foreach (var token in result.Tokens)
            {
                foreach (var value in commaLists ? token.Value.Split(',') : [token.Value])
                {
                    if (!accepts(value))
                    {
                        result.AddError(Refusal(option, token.Value));
                        return [];
                    }
                    values.Add(value);
                }
            }
            return values.Distinct().ToArray();
        };
        return option;
    }

    /// <summary>An option whose value is a whole number, written in decimal digits only, from <paramref name="least"/> up.</summary>
    public Option<T?> WholeNumber<T>(string name, string helpName, T least, string description) where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        var option = new Option<T?>(name) { Description = description, HelpName = helpName };
        Register(option, string.Create(CultureInfo.InvariantCulture, $"a whole number from {least} to {T.MaxValue}"));
        option.CustomParser = result =>
        {
            var value = result.Tokens.Count == 0 ? "" : result.Tokens[^1].Value;
            // Digits only: no sign, no point, no spaces; too large a number does not parse.
            if (T.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= least) return number;
            result.AddError(Refusal(option, value));
            return null;
        };
        return option;
    }

    /// <summary>The line that refuses <paramref name="value"/> for <paramref name="option"/>.</summary>
    public string Refusal(Option option, string value) => $"bowhold: {option.Name} {Word(value)}: expected {UsageOf(option)}";

    /// <summary>
    /// A word of the command line as a refusal quotes it: a control character (an escape a script
    /// passed on from a file's name, say) is shown as a code, so that the terminal does not obey it.
    /// </summary>
    public static string Word(string value) => Bowhold.Engine.Persistence.LoggedValue.Quote(value, MostShownOfAWord);

    /// <summary>Past this a word is cut: far longer than any path a player types.</summary>
    private const int MostShownOfAWord = 1000;

    /// <summary>The line for an option given with no value at all (the last word of the line, or one followed by another option).</summary>
    public string MissingValue(Option option) => $"bowhold: {option.Name} needs a value: {UsageOf(option)}";

    /// <summary>The line for an option given more than once.</summary>
    public string GivenTwice(Option option) => $"bowhold: {option.Name} is given more than once: expected it once, {UsageOf(option)}";

    private void Register(Option option, string form) => usages[option] = $"{option.Name} {option.HelpName}, {form}";
}
