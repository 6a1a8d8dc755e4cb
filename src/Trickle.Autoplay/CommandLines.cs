using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text;
using Trickle.Engine.IO;

namespace Trickle.Autoplay;

/// <summary>A command of the program: its options, and the line that sums up how it is called.</summary>
public sealed class GameCommand(string name, string description, string synopsis) : Command(name, description)
{
    /// <summary>How the command is called, after "trickle " ("simulate (--level N | --level-file PATH) …").</summary>
    public string Synopsis { get; } = synopsis;
}

/// <summary>
/// The one way the program reads its command line: every command's options are symbols of
/// System.CommandLine, read by the same parser with the same settings, and every fault in a line is
/// told the same way ("trickle: simulate: unknown option '--foo' (see trickle simulate --help)").
/// The help and the shell completion scripts are written from the same symbols.
/// </summary>
public static class CommandLines
{
    /// <summary>
    /// No response files: an argument that starts with '@' (a level file's path, say) is that text,
    /// never a file of more arguments read behind the player's back.
    /// </summary>
    public static ParserConfiguration Configuration { get; } = new() { ResponseFileTokenReplacer = null };

    /// <summary>An option without a value (read from the tokens, never converted: its type only spares the start-up a compile of the parser's code for a value type).</summary>
    public static Option<string> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>The help option every command has.</summary>
    public static Option<string> HelpFlag() => Flag("--help", "show this help", "-h");

    /// <summary>
    /// An option with a value, which may be given more than once (each use is read in turn, so a
    /// later one wins where only one counts). <paramref name="missing"/> is the fault of a use
    /// without a value; by default "--name needs a value".
    /// </summary>
    public static Option<string> Value(string name, string valueName, string description, string? missing = null)
    {
        var option = new Option<string>(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        string fault = missing ?? name + " needs a value";
        option.CustomParser = result =>
        {
            // What looks like another option is not taken as a value, known or not.
            if (result.Tokens.Count == 0 || result.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal)))
            {
                result.AddError(fault);
                return null;
            }

            return result.Tokens[^1].Value;
        };
        return option;
    }

    /// <summary>The line that tells a fault in the command line of <paramref name="command"/> ("" for the game's own options).</summary>
    public static string ErrorLine(string command, string problem) => command.Length == 0
        ? $"trickle: {problem} (see trickle --help)"
        : $"trickle: {command}: {problem} (see trickle {command} --help)";

    /// <summary>The fault of an option nobody knows, as every command tells it: the name as typed, control characters escaped.</summary>
    public static string UnknownOption(string token)
    {
        int eq = token.IndexOf('=', StringComparison.Ordinal);
        return $"unknown option '{Printable.Escape(eq > 0 ? token[..eq] : token)}'";
    }

    /// <summary>
    /// Reads <paramref name="args"/> as options of <paramref name="command"/>: the result, or the first
    /// fault in our words (an unknown option, a stray argument, an option without its value or a flag
    /// with one), control characters escaped. The values themselves are the command's to check.
    /// </summary>
    public static (ParseResult Result, string? Problem) Parse(Command command, IReadOnlyList<string> args)
    {
        // Plays side by side read their lines at once; the parser's symbols are not made for that.
        lock (command)
        {
            ParseResult result = command.Parse(args, Configuration);
            return (result, FirstProblem(command, result, args));
        }
    }

    private static string? FirstProblem(Command command, ParseResult result, IReadOnlyList<string> args)
    {
        // "--flag=x": the parser splits it into the flag and a stray "x"; the fault is the flag's.
        foreach (string arg in args)
        {
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 && Find(command, arg[..eq]) is { Arity.MaximumNumberOfValues: 0 } flag)
            {
                return $"{flag.Name} takes no value";
            }
        }

        // Tokens an option took as its value; a command's own argument (a FILE) takes no "--" word: that is an option nobody knows.
        var consumed = new HashSet<Token>(ReferenceEqualityComparer.Instance);
        foreach (SymbolResult child in result.CommandResult.Children)
        {
            foreach (Token t in child.Tokens)
            {
                if (child is OptionResult || !t.Value.StartsWith("--", StringComparison.Ordinal))
                {
                    consumed.Add(t);
                }
            }
        }

        var reported = new HashSet<Option>();
        foreach (Token token in result.Tokens)
        {
            switch (token.Type)
            {
                case TokenType.Option when Find(command, token.Value) is { } option && reported.Add(option):
                    if (result.GetResult(option) is { Errors: var errors } && errors.Any())
                    {
                        return Printable.Escape(errors.First().Message);
                    }

                    break;
                case TokenType.Command:
                    // A command is named first or not at all.
                    return $"unexpected argument '{Printable.Escape(token.Value)}'";
                case TokenType.Argument or TokenType.DoubleDash when !consumed.Contains(token):
                    return token.Value.StartsWith('-') && token.Value.Length > 1 && token.Type != TokenType.DoubleDash
                        ? UnknownOption(token.Value)
                        : $"unexpected argument '{Printable.Escape(token.Value)}'";
            }
        }

        // A fault that belongs to no token (none is expected; the parser's own words then).
        return result.Errors.Count > 0 ? Printable.Escape(result.Errors[0].Message) : null;
    }

    private static Option? Find(Command command, string name)
    {
        foreach (Option option in command.Options)
        {
            if (option.Name == name || option.Aliases.Contains(name))
            {
                return option;
            }
        }

        return null;
    }

    /// <summary>Whether <paramref name="args"/> name the help option of <paramref name="command"/> (help then wins over any fault in the line).</summary>
    public static bool AsksForHelp(Command command, IReadOnlyList<string> args)
    {
        foreach (Token token in Parse(command, args).Result.Tokens)
        {
            if (token.Type == TokenType.Option && Find(command, token.Value) is { Name: "--help" })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The options given, in the order they stand on the line, each with its value (null for a flag):
    /// a command reads its values in this order, so the first bad one is the one it tells of.
    /// </summary>
    public static List<(string Name, string? Value)> Given(Command command, ParseResult result)
    {
        var given = new List<(string, string?)>();
        IReadOnlyList<Token> tokens = result.Tokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Type == TokenType.Option && Find(command, tokens[i].Value) is { } option)
            {
                bool valued = option.Arity.MaximumNumberOfValues > 0 && i + 1 < tokens.Count && tokens[i + 1].Type == TokenType.Argument;
                given.Add((option.Name, valued ? tokens[++i].Value : null));
            }
        }

        return given;
    }

    /// <summary>The positional values given (a command's FILE), in order.</summary>
    public static List<string> Positional(ParseResult result, Argument argument) =>
        result.GetResult(argument) is { } found ? [.. found.Tokens.Select(t => t.Value)] : [];

    /// <summary>Help for <paramref name="command"/>: how it is called, what it does, and each option with its description.</summary>
    public static string Help(GameCommand command)
    {
        var sb = new StringBuilder();
        sb.Append("Usage: trickle ").AppendLine(command.Synopsis);
        sb.AppendLine();
        sb.AppendLine(command.Description);
        sb.AppendLine();
        AppendOptions(sb, command);
        return sb.ToString();
    }

    /// <summary>The "Options:" block of <paramref name="command"/>, one row an option.</summary>
    public static void AppendOptions(StringBuilder sb, Command command)
    {
        sb.AppendLine("Options:");
        foreach (Option option in command.Options)
        {
            if (!option.Hidden)
            {
                AppendRow(sb, OptionLabel(option), option.Description ?? "");
            }
        }
    }

    /// <summary>The "Commands:" block: each command's synopsis with its description under it.</summary>
    public static void AppendCommands(StringBuilder sb, Command root)
    {
        sb.AppendLine("Commands:");
        foreach (Command sub in root.Subcommands)
        {
            string synopsis = sub is GameCommand game ? game.Synopsis : sub.Name;
            if (synopsis.Length < 26)
            {
                AppendRow(sb, synopsis, sub.Description ?? "");
            }
            else
            {
                sb.Append("  ").AppendLine(synopsis);
                AppendRow(sb, "", sub.Description ?? "");
            }
        }
    }

    /// <summary>"--name VALUE" for an option with a value, "--name" for a flag.</summary>
    public static string OptionLabel(Option option) =>
        option.Arity.MaximumNumberOfValues == 0 || option.HelpName == null ? option.Name : option.Name + " " + option.HelpName;

    private static void AppendRow(StringBuilder sb, string left, string right) =>
        sb.Append("  ").Append(left.PadRight(26)).AppendLine(right);

    /// <summary>The shells <see cref="CompletionScript"/> writes for.</summary>
    public static readonly string[] Shells = ["bash", "zsh"];

    /// <summary>
    /// A script for <paramref name="shell"/> that completes the commands of <paramref name="root"/> and
    /// each command's options (the game's own ones before a command is named), written from the parser's symbols.
    /// </summary>
    public static string CompletionScript(Command root, string shell)
    {
        var sb = new StringBuilder();
        string rootWords = Words(root.Options, root.Subcommands.Select(c => c.Name));
        if (shell == "zsh")
        {
            // zsh runs a bash completion function through bashcompinit.
            sb.AppendLine("# Completion for trickle in zsh: source this file (from ~/.zshrc, say).");
            sb.AppendLine("autoload -U +X compinit && compinit");
            sb.AppendLine("autoload -U +X bashcompinit && bashcompinit");
        }
        else
        {
            sb.AppendLine("# Completion for trickle in bash: source this file, or put it where bash looks for completions.");
        }

        sb.AppendLine("_trickle() {");
        sb.AppendLine("    local cur=\"${COMP_WORDS[COMP_CWORD]}\" words=\"\"");
        sb.AppendLine("    if ((COMP_CWORD == 1)); then");
        sb.Append("        words=\"").Append(rootWords).AppendLine("\"");
        sb.AppendLine("    else");
        sb.AppendLine("        case \"${COMP_WORDS[1]}\" in");
        foreach (Command sub in root.Subcommands)
        {
            sb.Append("            ").Append(sub.Name).Append(") words=\"").Append(Words(sub.Options, [])).AppendLine("\" ;;");
        }

        sb.Append("            *) words=\"").Append(Words(root.Options, [])).AppendLine("\" ;;");
        sb.AppendLine("        esac");
        sb.AppendLine("    fi");
        sb.AppendLine("    # After an option that takes a file or a folder, complete paths.");
        sb.AppendLine("    case \"${COMP_WORDS[COMP_CWORD-1]}\" in");
        sb.Append("        ").Append(string.Join("|", PathOptions(root).Distinct())).AppendLine(")");
        sb.AppendLine("            mapfile -t COMPREPLY < <(compgen -f -- \"$cur\"); return ;;");
        sb.AppendLine("    esac");
        sb.AppendLine("    mapfile -t COMPREPLY < <(compgen -W \"$words\" -- \"$cur\")");
        sb.AppendLine("}");
        sb.AppendLine("complete -o default -F _trickle trickle ./trickle");
        return sb.ToString();
    }

    private static string Words(IEnumerable<Option> options, IEnumerable<string> commands) =>
        string.Join(" ", commands.Concat(options.Where(o => !o.Hidden).Select(o => o.Name)));

    private static IEnumerable<string> PathOptions(Command root)
    {
        foreach (Command command in (IEnumerable<Command>)[root, .. root.Subcommands])
        {
            foreach (Option option in command.Options)
            {
                if (option.HelpName is "PATH" or "DIR" or "FILE" or "FILE.png")
                {
                    yield return option.Name;
                }
            }
        }
    }
}
