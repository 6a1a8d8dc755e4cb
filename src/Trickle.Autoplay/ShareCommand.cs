using Trickle.Engine.IO;
using Trickle.Game.Content;
using Trickle.Game.Content.Editor;

namespace Trickle.Autoplay;

/// <summary>
/// "share FILE": proves a level file (<see cref="LevelProof"/>) and prints its share code; and the
/// check a pasted code goes through before it is played: the code's own checks, the level reader's,
/// then the same proof.
/// </summary>
public static class ShareCommand
{
    public const string Usage = "usage: share FILE";

    private static readonly System.CommandLine.Argument<string[]> File = new("FILE") { Description = "the level file to prove and share", Arity = System.CommandLine.ArgumentArity.ZeroOrMore };

    /// <summary>The command's options, as the one parser reads them and the help and completion list them.</summary>
    public static GameCommand Definition { get; } = new("share",
        "prove a level file as the shipped ones are and print its share code", Usage["usage: ".Length..])
    {
        File,
        CommandLines.HelpFlag(),
    };

    /// <summary>Exit codes: 0 the code was printed, 1 the level is bad or not proven, 2 a bad command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (CommandLines.AsksForHelp(Definition, args))
        {
            output.Write(CommandLines.Help(Definition));
            return 0;
        }

        (System.CommandLine.ParseResult parsed, string? fault) = CommandLines.Parse(Definition, args);
        List<string> files = fault == null ? CommandLines.Positional(parsed, File) : [];
        if (fault != null || files.Count != 1)
        {
            if (fault != null)
            {
                error.WriteLine(CommandLines.ErrorLine("share", fault));
            }

            error.WriteLine("trickle: " + Usage);
            return 2;
        }

        string path = files[0];
        string shown = Printable.Escape(path);
        if (!BoundedFile.TryRead(path, ShareCode.MaxUnpackedBytes, out byte[] bytes, out string problem))
        {
            error.WriteLine($"trickle: share: {shown}: {problem}");
            return 1;
        }

        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            error.WriteLine($"trickle: share: {shown}: is not UTF-8 text");
            return 1;
        }

        (string? code, LevelProblems problems) = ShareCode.Encode(text.TrimStart('\uFEFF'), shown);
        if (code == null)
        {
            foreach (string line in problems.Lines)
            {
                error.WriteLine(line);
            }

            return 1;
        }

        // The proof plays what the code holds, not the file: the two are the same level.
        if (Prove(code, "share: " + shown, error, progress: error) == null)
        {
            return 1;
        }

        output.WriteLine(code);
        return 0;
    }

    /// <summary>
    /// The canonical text of the level a code holds once it is proven; or none, with one line on
    /// <paramref name="error"/> that says why ("trickle: …"). Each proof step goes to <paramref name="progress"/>.
    /// </summary>
    public static string? Prove(string code, string what, TextWriter error, TextWriter? progress = null)
    {
        (string? json, LevelFile? level, IReadOnlyList<string> problems) = ShareCode.Decode(code);
        if (json == null || level == null)
        {
            error.WriteLine($"trickle: {what}: {problems[0]}{(problems.Count > 1 ? $" (and {problems.Count - 1} more problems)" : "")}");
            return null;
        }

        if (Refusal(json, level, progress) is { } refused)
        {
            error.WriteLine($"trickle: {what}: {refused}");
            return null;
        }

        return json;
    }

    /// <summary>Why the level of <paramref name="json"/> is not proven, in one line; none when it is.</summary>
    public static string? Refusal(string json, LevelFile level, TextWriter? progress = null)
    {
        string dir = Directory.CreateTempSubdirectory("trickle-share-").FullName;
        try
        {
            string file = Path.Combine(dir, "level.json");
            System.IO.File.WriteAllText(file, json);
            IReadOnlyList<ProofStep> steps = LevelProof.Run(file, level);
            foreach (ProofStep step in steps)
            {
                progress?.WriteLine(step.ToText());
            }

            return steps.FirstOrDefault(s => !s.Passed) is { } failed
                ? $"the level is not proven ({failed.Name}: {failed.Detail}); only a level the autoplay player proves can be shared"
                : null;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
