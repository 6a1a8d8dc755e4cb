/*
 * Tests the text codes that carry a level from one player to another. Encoding turns level JSON
 * into a code, and ShareCommand.Prove unpacks a code, reads the level and proves it, giving back
 * its JSON or null with an error line. The tests feed it damaged and unprovable codes, check that
 * a proven mark in a file does not replace the proof, and compare plays of a level before and
 * after the trip. Others check that layout and pasting leave the level's code and content
 * unchanged.
 */
using System.Text;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>Share codes: a proven level in, the same level out; a hostile or unproven code refused in one line.</summary>
public class ShareCodeTests
{
    private static string Shipped(string name) => File.ReadAllText(TestFiles.RepositoryFile(Path.Combine("levels", name)));

    /// <summary>
    /// Encodes without proving, which is how an unprovable level can be given a code here. A level
    /// that yields no code ends the test at once.
    /// </summary>
    private static string CodeOf(string json) => ShareCode.Encode(json, "level.json").Code ?? throw new Xunit.Sdk.XunitException("no code");

    // Each row makes its code from a good one, or packs what no level file would give.
    private static string Hostile(string kind)
    {
        string good = CodeOf(Shipped("08-two-ways.json"));
        int mid = good.Length / 2;
        // Always differs from the letter it replaces, and is itself a valid letter, so the damage
        // gets past the letter check and is caught by the checksum. With an 'A' in the middle it
        // becomes 'B'; with anything else, 'A'.
        char other = good[mid] == 'A' ? 'B' : 'A';
        // Pack wraps any bytes as a well-formed code, so its rows reach the later stages:
        // unpacking, then reading the level. The zip bomb holds 12 MiB of zeros, which deflate to
        // very little but pass the 1048576 byte limit when unpacked.
        return kind switch
        {
            "not a code" => "hello there, try this one",
            "corrupt" => good[..mid] + "U" + good[(mid + 1)..],
            "truncated" => good[..mid],
            "wrong checksum" => good[..mid] + other + good[(mid + 1)..],
            "unknown version" => "TR2-" + good[4..],
            "zip bomb" => ShareCode.Pack(ShareCode.Deflate(new byte[12 * 1024 * 1024])),
            // A block of the reserved type: no deflate stream.
            "not deflated" => ShareCode.Pack([0x07, 0x00, 0x11, 0x22]),
            "a level the reader refuses" => ShareCode.Pack(ShareCode.Deflate(Encoding.UTF8.GetBytes("{\"play\":{\"targetEndPoint\":0},\"colour\":1}"))),
            "an unprovable level" => CodeOf(File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json"))),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [InlineData("not a code", "is not a Trickle level code")]
    [InlineData("corrupt", "'U', which is no letter of a level code")]
    [InlineData("truncated", "is cut short")]
    [InlineData("wrong checksum", "its checksum does not match")]
    [InlineData("unknown version", "is a code of version 2, from a newer Trickle")]
    [InlineData("zip bomb", "unpacks to more than 1048576 bytes")]
    [InlineData("not deflated", "its level does not unpack")]
    [InlineData("a level the reader refuses", "code: play.targetEndPoint:")]
    [InlineData("an unprovable level", "the level is not proven (pour without turns, seed 1: win")]
    public void AHostileOrUnprovenCodeIsRefusedInOneClearLine(string kind, string says)
    {
        var error = new StringWriter();

        string? json = ShareCommand.Prove(Hostile(kind), "--code", error);

        Assert.Null(json);
        // Empty entries are dropped so that the newline ending the message does not count as a
        // second line.
        string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.StartsWith("trickle: --code: ", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
    }

    [Fact]
    public void AProvenMarkInTheFileSkipsNoStepOfTheProof()
    {
        // The mark is the author's word, and anyone can write it: an unprovable level that claims it is still refused.
        string json = File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json"));
        string marked = Trickle.Game.Content.Editor.LevelDraft.ProvenPrefix + Trickle.Game.Content.Editor.LevelDraft.Checksum(json) + "\n" + json;
        (Trickle.Game.Content.Editor.LevelDraft? draft, _) = Trickle.Game.Content.Editor.LevelDraft.Parse(Encoding.UTF8.GetBytes(marked));
        // Makes sure the mark was well formed and accepted by the draft parser; otherwise the
        // refusal below would show nothing about a proven mark.
        Assert.True(draft!.Proven);
        string file = Levels.WriteTemp(marked);
        var error = new StringWriter();

        Assert.NotEqual(0, ShareCommand.Run([file], new StringWriter(), error));
        Assert.Contains("the level is not proven (pour without turns, seed 1: win", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ShareThenCodeGivesALevelThatPlaysTheSame()
    {
        string file = TestFiles.RepositoryFile("levels/08-two-ways.json");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ShareCommand.Run([file], output, error));
        string code = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("TR1-", code, StringComparison.Ordinal);

        // Prove returns null for a refused code, which here would mean that a shipped level lost
        // its proof on the way.
        string json = ShareCommand.Prove(code, "--code", new StringWriter()) ?? throw new Xunit.Sdk.XunitException("not proven");
        string back = Levels.WriteTemp(json);
        foreach (int seed in new[] { 1, 2 })
        {
            SimulateResult before = SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = seed, Autoplay = true, Settle = true }).Result!;
            SimulateResult after = SimulateCommand.Play(new SimulateOptions { LevelFile = back, Seed = seed, Autoplay = true, Settle = true }).Result!;
            // Compares the whole result, then the flow report by itself, so a play that still wins
            // but takes another course is noticed.
            Assert.Equal(Same(before), Same(after));
            Assert.Equal(before.Flow!.ToJsonFields(), after.Flow!.ToJsonFields());
        }
    }

    /// <summary>
    /// Levels out the two fields that differ between equal plays: the level's name, as the files
    /// are named differently, and the wall clock time.
    /// </summary>
    private static string Same(SimulateResult r) => (r with { Level = "level", WallSeconds = 0 }).ToJson();

    [Fact]
    public void TheCodeIsOfTheLevelNotOfItsLayoutAndSurvivesChat()
    {
        const string A = """
            // a comment the code leaves out
            { "name": "x", "play": { "targetEndPoint": 10, "spawnerCount": 5 },
              "pipes": [ { "cell": [0, 4], "type": "Line", "status": "Start" }, { "cell": [0, 3], "type": "Line", "status": "End" } ] }
            """;
        const string B = """{"pipes":[{"status":"Start","type":"Line","cell":[0,4]},{"cell":[0,3],"type":"Line","status":"End"}],"play":{"spawnerCount":5,"targetEndPoint":10},"name":"x"}""";
        string code = CodeOf(A);

        // B has the same values as A with other key order, no comment and no spacing, so equal
        // codes mean the code is built from the content.
        Assert.Equal(code, CodeOf(B));
        // Guards against a code that ignores its input: changing spawnerCount from 5 to 6 must
        // change it.
        Assert.NotEqual(code, CodeOf(B.Replace("\"spawnerCount\":5", "\"spawnerCount\":6", StringComparison.Ordinal)));

        // Lower case, broken over lines and spaced out as a chat client might: the same level.
        string pasted = string.Join("\n  ", code.ToLowerInvariant().Chunk(40).Select(c => new string(c)));
        (string? json, LevelFile? level, IReadOnlyList<string> problems) = ShareCode.Decode(pasted);
        Assert.Empty(problems);
        // Decoding gives the canonical text, not the text that was typed, so A's comment and
        // spacing do not come back.
        Assert.Equal(Encoding.UTF8.GetString(ShareCode.Canonical(B)), json);
        Assert.Equal(10, level!.Play.TargetEndPoint);
    }
}
