/*
 * Turns script text into the steps that ScriptPlayer hands to its runner. Parse splits the text
 * into lines and gives each to ParseStep, which reads the first word, looks up its Form, collects
 * the arguments through a Reader and lets the form's Make build the step. The checks here report
 * by FormatException, which Parse records with the line number, so one pass covers the whole
 * script. A form's usage text also feeds the error messages, so it must match what the form
 * accepts.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Content;

/// <summary>
/// Reads a script: one step a line, arguments separated by spaces; a line whose first character is '#'
/// is a comment and blank lines are skipped. An argument with spaces goes in double quotes (inside them
/// \" is a quote and \\ a backslash). The last argument of type, expect-text and expect-text-not is the
/// rest of the line, so texts need no quotes unless they start or end with spaces.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Words is the most arguments read singly, and RestOfLine adds one more that takes what is
    /// left. ParseStep checks Required before calling Make, so Make may index that many arguments
    /// unchecked but must test Count for optional ones.
    /// </summary>
    private sealed record Form(string Usage, int Required, int Words, bool RestOfLine, Func<IReadOnlyList<string>, ScriptStep> Make);

    private static readonly Dictionary<string, Form> Forms = new(StringComparer.OrdinalIgnoreCase)
    {
        ["press"] = new("press HANDLER [ARG] [in ENTRY]", 1, 4, false, Press),
        ["type"] = new("type FIELD TEXT", 2, 1, true, a => new TypeStep(a[0], a[1])),
        ["key"] = new($"key {string.Join("|", KeyStep.Names.Keys)}", 1, 1, false, a => new KeyStep(Key(a[0]))),
        ["wait"] = new("wait SECONDS", 1, 1, false, a => new WaitStep(Number(a[0], "SECONDS", minimum: 0))),
        ["until"] = new("until NAME [SECONDS]", 1, 2, false,
            a => new UntilStep(a[0], a.Count > 1 ? Number(a[1], "SECONDS", minimum: 0, positive: true) : UntilStep.DefaultSeconds)),
        ["expect-visible"] = new("expect-visible NAME", 1, 1, false, a => new ExpectShownStep(a[0], true)),
        ["expect-hidden"] = new("expect-hidden NAME", 1, 1, false, a => new ExpectShownStep(a[0], false)),
        ["expect-text"] = new("expect-text NAME TEXT", 2, 1, true, a => new ExpectTextStep(a[0], a[1], true)),
        ["expect-text-not"] = new("expect-text-not NAME TEXT", 2, 1, true, a => new ExpectTextStep(a[0], a[1], false)),
        ["expect-store"] = new("expect-store KEY VALUE", 2, 2, false, a => new ExpectStoreStep(a[0], a[1])),
        ["drive"] = new("drive [MISTAKE]", 0, 1, false, a => new DriveStep(a.Count > 0 ? Mistake(a[0]) : DrivingMistake.None)),
        ["clock"] = new("clock DAYS", 1, 1, false, a => new ClockStep(Number(a[0], "DAYS", minimum: -ClockStep.MostDays, maximum: ClockStep.MostDays))),
        ["service"] = new("service on|off", 1, 1, false, a => new ServiceStep(OnOff(a[0]))),
        ["screenshot"] = new("screenshot FILE", 1, 1, false, a => new ScreenshotStep(a[0])),
    };

    /// <summary>
    /// Kept out of Forms because its argument is a whole step, not a list of words; Usages and the
    /// error messages therefore append it by hand.
    /// </summary>
    private const string TryUsage = "try STEP";

    /// <summary>The steps the scripted player knows, as their usage lines.</summary>
    public static IEnumerable<string> Usages => Forms.Values.Select(f => f.Usage).Append(TryUsage);

    public static ParsedScript Parse(string text)
    {
        var lines = new List<ScriptLine>();
        var errors = new List<ScriptError>();
        var number = 0;
        foreach (var raw in text.ReplaceLineEndings("\n").Split('\n'))
        {
            // Counted before blank lines and comments are skipped, so error numbers match the
            // script as written.
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try
            {
                lines.Add(new ScriptLine(number, line, ParseStep(line)));
            }
            catch (FormatException e)
            {
                // Reading goes on after a bad line; PlayHeadless prints the collected errors and
                // plays nothing.
                errors.Add(new ScriptError(number, e.Message));
            }
        }
        return new ParsedScript(lines, errors);
    }

    /// <summary>One step from its text; a <see cref="FormatException"/> says what is wrong with it.</summary>
    public static ScriptStep ParseStep(string text)
    {
        var reader = new Reader(text.Trim());
        var word = reader.Bare();
        if (word.Length == 0) throw new FormatException($"a step is missing; the steps are: {string.Join(", ", Forms.Keys.Append("try"))}");
        if (word.Equals("try", StringComparison.OrdinalIgnoreCase))
        {
            var inner = reader.Remainder();
            if (inner.Length == 0) throw new FormatException($"try needs a STEP ({TryUsage})");
            // The inner text is parsed as a step of its own, so it meets the same checks and may
            // itself be a try.
            return new TryStep(ParseStep(inner));
        }
        if (!Forms.TryGetValue(word, out var form))
            throw new FormatException($"unknown step '{word}'; the steps are: {string.Join(", ", Forms.Keys.Append("try"))}");

        // For "expect-text Title Hello world" this loop takes "Title" and stops at Words = 1; the
        // rest, "Hello world", becomes the second argument.
        var arguments = new List<string>();
        while (arguments.Count < form.Words && !reader.AtEnd) arguments.Add(reader.Argument());
        if (form.RestOfLine && !reader.AtEnd) arguments.Add(reader.RestOfLine());
        if (!reader.AtEnd)
            throw new FormatException($"too many arguments ({form.Usage}); put an argument with spaces in double quotes");
        if (arguments.Count < form.Required)
        {
            // Usage words stand in argument order after the step's word: "type FIELD TEXT" with
            // one argument given picks index 2, TEXT. A placeholder containing a space would break
            // this.
            var missing = form.Usage.Split(' ')[1 + arguments.Count].Trim('[', ']');
            throw new FormatException($"{word.ToLowerInvariant()} needs {missing} ({form.Usage})");
        }
        return form.Make(arguments);
    }

    /// <summary>"press H", "press H ARG", "press H in ENTRY" or "press H ARG in ENTRY".</summary>
    private static ScriptStep Press(IReadOnlyList<string> a)
    {
        // Needs three arguments, so "press H in" passes "in" as ARG, while "press H in X" makes X
        // the entry. Quotes are already gone here, so a quoted "in" counts too.
        var entry = a.Count >= 3 && a[^2].Equals("in", StringComparison.OrdinalIgnoreCase) ? a[^1] : null;
        var count = entry is null ? a.Count : a.Count - 2;
        // The form lets four words through for the longest spelling, so three or four without "in"
        // before the last are refused only here.
        if (count > 2) throw new FormatException("too many arguments (press HANDLER [ARG] [in ENTRY]); put an argument with spaces in double quotes");
        if (entry is { Length: 0 }) throw new FormatException("press ... in needs the ENTRY's item, e.g. in \"VLM 02 front wing\"");
        return new PressStep(a[0], count > 1 ? a[1] : null, entry);
    }

    private static double Number(string text, string what, double minimum, double maximum = double.MaxValue, bool positive = false)
    {
        // The invariant culture makes "0.5" read alike on every machine; NaN and infinities parse
        // but are refused as not finite.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new FormatException($"{what} must be a number like 2 or 0.5, not '{text}'");
        // The minimum itself is allowed unless positive is set: "wait 0" passes, "until NAME 0"
        // does not.
        if (value < minimum || value > maximum || (positive && value <= 0))
            throw new FormatException(FormattableString.Invariant(
                $"{what} must be {(positive ? "above" : "at least")} {minimum}{(maximum < double.MaxValue ? $" and at most {maximum}" : "")}, not {text}"));
        return value;
    }

    /// <summary>
    /// Compares names instead of parsing the text directly, because Enum.Parse would also accept a
    /// number.
    /// </summary>
    private static DrivingMistake Mistake(string text) =>
        Enum.GetNames<DrivingMistake>().FirstOrDefault(n => n.Equals(text, StringComparison.OrdinalIgnoreCase)) is { } name
            ? Enum.Parse<DrivingMistake>(name)
            : throw new FormatException($"there is no driving mistake '{text}'; the mistakes are: {string.Join(", ", Enum.GetNames<DrivingMistake>())}");

    private static MenuKey Key(string text) => KeyStep.Names.TryGetValue(text, out var key)
        ? key
        : throw new FormatException($"there is no menu key '{text}'; the keys are: {string.Join(", ", KeyStep.Names.Keys)}");

    private static bool OnOff(string text) => text.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new FormatException($"service takes on or off, not '{text}'"),
    };

    /// <summary>Walks one line's arguments.</summary>
    private sealed class Reader(string text)
    {
        /// <summary>
        /// Index of the next unread character; it only moves forward.
        /// </summary>
        private int _at;

        public bool AtEnd
        {
            get
            {
                // Skipping first makes trailing spaces count as the end, and moves the position
                // even though this is a property read.
                SkipSpaces();
                return _at >= text.Length;
            }
        }

        /// <summary>A word up to the next space, quotes and all.</summary>
        public string Bare()
        {
            SkipSpaces();
            var start = _at;
            while (_at < text.Length && !char.IsWhiteSpace(text[_at])) _at++;
            return text[start.._at];
        }

        /// <summary>A word, or a quoted text that ends with its closing quote.</summary>
        public string Argument()
        {
            SkipSpaces();
            // Only a quote that opens the argument is special; one inside a word stays in it as an
            // ordinary character.
            if (_at >= text.Length || text[_at] != '"') return Bare();
            var value = Quoted();
            if (_at < text.Length && !char.IsWhiteSpace(text[_at]))
                throw new FormatException($"a space must follow the closing quote of \"{value}\"");
            return value;
        }

        /// <summary>The rest of the line as written, or wholly in quotes.</summary>
        public string RestOfLine()
        {
            SkipSpaces();
            // Callers must check AtEnd first, since this index fails at the end of the text.
            // Unquoted text keeps its inner quotes and backslashes unchanged.
            if (text[_at] != '"') return Remainder();
            var value = Quoted();
            if (!AtEnd) throw new FormatException($"text follows the closing quote of \"{value}\"; quote the whole text or none of it");
            return value;
        }

        public string Remainder()
        {
            SkipSpaces();
            var rest = text[_at..].TrimEnd();
            // Marks everything as read, so the check for too many arguments that follows in
            // ParseStep passes.
            _at = text.Length;
            return rest;
        }

        private string Quoted()
        {
            // Expects to stand on the opening quote, steps past it and keeps its index for the
            // error, which counts columns from 1 within this step's text.
            var opening = _at++;
            var value = new StringBuilder();
            while (_at < text.Length)
            {
                var c = text[_at++];
                if (c == '"') return value.ToString();
                // A backslash before any other character stays as it is: \" gives a quote, but \n
                // gives a backslash and an n.
                if (c == '\\' && _at < text.Length && text[_at] is '"' or '\\') c = text[_at++];
                value.Append(c);
            }
            throw new FormatException($"the quote at column {opening + 1} is not closed");
        }

        private void SkipSpaces()
        {
            while (_at < text.Length && char.IsWhiteSpace(text[_at])) _at++;
        }
    }
}
