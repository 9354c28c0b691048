using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Velmora.Cli;

/// <summary>
/// What every Velmora command shares on its command line: --help lists the options with a line each, a value is
/// checked as it is read, and a bad command line is one line naming the fault with the exit code
/// <see cref="BadOptions"/>.
/// </summary>
public static class Commands
{
    /// <summary>Exit code of a bad command line.</summary>
    public const int BadOptions = 2;

    /// <summary>Reads a value's text; false when it is not one.</summary>
    public delegate bool Reader<T>(string text, [MaybeNullWhen(false)] out T value);

    // Arguments mean what they say: no "@file" expansion, no "-abc" for "-a -b -c".
    static readonly ParserConfiguration Parsing = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>A command that answers --help (and -h) with its options.</summary>
    public static Command New(string name, string description)
    {
        var command = new Command(name, description);
        command.Options.Add(new HelpOption());
        return command;
    }

    /// <summary>Reads the command line; a bad one throws <see cref="ArgumentException"/> with a one-line message,
    /// unless it asks for the help.</summary>
    public static ParseResult Parse(Command command, IReadOnlyList<string> args)
    {
        var result = command.Parse(args.ToArray(), Parsing);
        if (result.Errors.Count > 0 && !AsksForHelp(result)) throw new ArgumentException(Describe(result));
        return result;
    }

    public static bool AsksForHelp(ParseResult result) => result.Action is HelpAction;

    /// <summary>Prints the help when the command line asks for it; whether it did.</summary>
    public static bool ShowHelp(ParseResult result)
    {
        if (!AsksForHelp(result)) return false;
        result.Invoke();
        return true;
    }

    /// <summary>Prints what is wrong in one line, with where the options are listed; the exit code of bad options.</summary>
    public static int Refuse(string command, string message)
    {
        Console.Error.WriteLine($"velmora {command}: {message} (./velmora {command} --help lists the options)");
        return BadOptions;
    }

    /// <summary>Reads the command line into options (<paramref name="bind"/> may refuse a combination with an
    /// <see cref="ArgumentException"/>), prints the help or refuses bad options, else runs.</summary>
    public static int Run<T>(string command, Command definition, IReadOnlyList<string> args, Func<ParseResult, T> bind, Func<T, int> run)
    {
        T options;
        try
        {
            var result = Parse(definition, args);
            if (ShowHelp(result)) return 0;
            options = bind(result);
        }
        catch (ArgumentException e)
        {
            return Refuse(command, e.Message);
        }
        return run(options);
    }

    /// <summary>The value of an option given on the command line, or null.</summary>
    public static T? Given<T>(this ParseResult result, Option<T> option) where T : struct =>
        result.GetResult(option) is null ? null : result.GetValue(option);

    /// <summary>An option without a value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option whose value is any text (a file, a folder, a token).</summary>
    public static Option<string> Text(string name, string valueName, string description) =>
        new(name) { HelpName = valueName, Description = description };

    /// <summary>A whole number from <paramref name="least"/> to <paramref name="most"/>.</summary>
    public static Option<int> Whole(string name, string valueName, string description, int least = 1, int most = int.MaxValue) =>
        Typed(name, valueName, description, (string text, out int n) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= least && n <= most, Range(least, most));

    /// <summary>One of a few words.</summary>
    public static Option<string> Choice(string name, string description, params string[] words) =>
        Typed(name, string.Join('|', words), description, (string text, [MaybeNullWhen(false)] out string word) =>
        {
            word = words.Contains(text, StringComparer.Ordinal) ? text : null;
            return word is not null;
        }, string.Join(", ", words[..^1]) + " or " + words[^1]);

    /// <summary>An option whose value <paramref name="read"/> checks; a bad one is refused as "NAME takes EXPECTED, not 'TEXT'".</summary>
    public static Option<T> Typed<T>(string name, string valueName, string description, Reader<T> read, string expected) =>
        new(name)
        {
            HelpName = valueName,
            Description = description,
            CustomParser = r =>
            {
                // A missing or repeated value is the parser's own error.
                if (r.Tokens.Count != 1) return default!;
                var text = r.Tokens[0].Value;
                if (read(text, out var value)) return value;
                r.AddError($"{name} takes {expected}, not '{text}'");
                return default!;
            },
        };

    static string Range(int least, int most) => (least, most) switch
    {
        (1, int.MaxValue) => "a whole number above 0",
        (_, int.MaxValue) => string.Create(CultureInfo.InvariantCulture, $"a whole number of at least {least}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"a whole number from {least} to {most}"),
    };

    static string Describe(ParseResult result)
    {
        var error = result.Errors[0];
        if (error.SymbolResult is OptionResult { Option: var option } given)
        {
            if (given.Tokens.Count == 0) return $"{option.Name} needs a value";
            if (given.Tokens.Count > 1) return $"{option.Name} is given more than once";
            return error.Message;
        }
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            return token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
        }
        return error.Message;
    }
}
