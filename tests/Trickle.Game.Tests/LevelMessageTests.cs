/*
 * Checks that a faulty file yields one short line that names the field and says how to mend it.
 * Fixture builds the bytes for a named fault, the test writes them to a temporary file, and
 * LevelReader.ReadFile reads them back. The bytes have to go through a file because a C# string
 * cannot carry broken UTF-8. A last test gives LevelsCommand a file where it expects a folder.
 */
using System.Text;
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>Problems that say what is wrong, in the file and the field where it is.</summary>
public class LevelMessageTests
{
    /// <summary>
    /// Puts the odd bytes between two encoded texts untouched; encoding them as characters would
    /// turn them into valid UTF-8.
    /// </summary>
    private static byte[] Bytes(string before, byte[] odd, string after) => [.. Encoding.UTF8.GetBytes(before), .. odd, .. Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// Each odd sequence breaks UTF-8 differently: 0xE9 and 0xC3 announce following bytes that do
    /// not come, 0xED 0xA0 0x80 encodes a surrogate, and 0xFF never occurs in UTF-8.
    /// </summary>
    private static byte[] Fixture(string kind) => kind switch
    {
        "latin-1 in a string" => Bytes("{ \"name\": \"caf", [0xE9], " au lait\" }"),
        "cut sequence deep in a list" => Bytes("{ \"pipes\": [ { \"cell\": [0, 3] }, { \"type\": \"L", [0xC3], "ine\" } ] }"),
        "encoded surrogate" => Bytes("{ \"lesson\": \"x", [0xED, 0xA0, 0x80], "\" }"),
        "latin-1 in a field name" => Bytes("{ \"play\": { \"sp", [0xFF], "\": 1 } }"),
        "count with a point" => Encoding.UTF8.GetBytes("""{ "play": { "spawnerCount": 10.0 } }"""),
        "count with an exponent" => Encoding.UTF8.GetBytes("""{ "play": { "targetEndPoint": 1e2 } }"""),
        "900 KB key" => Encoding.UTF8.GetBytes("{ \"" + new string('k', 900 * 1024) + "\": 1 }"),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// A broken value is named by its own path, but a broken field name cannot be printed, so the
    /// line names the object around it. The counts 10.0 and 1e2 are whole in value and still
    /// refused for how they are written. The long key has 900 * 1024 = 921600 characters.
    /// </summary>
    [Theory]
    [InlineData("latin-1 in a string", "f.json: name: holds bytes that are not valid UTF-8; save the file as UTF-8 text")]
    [InlineData("cut sequence deep in a list", "f.json: pipes[1].type: holds bytes that are not valid UTF-8; save the file as UTF-8 text")]
    [InlineData("encoded surrogate", "f.json: lesson: holds bytes that are not valid UTF-8; save the file as UTF-8 text")]
    [InlineData("latin-1 in a field name", "f.json: play: holds a field name whose bytes are not valid UTF-8; save the file as UTF-8 text")]
    [InlineData("count with a point", "f.json: play.spawnerCount: must be written as a whole number, without a decimal point or an exponent (10, not 10.0)")]
    [InlineData("count with an exponent", "f.json: play.targetEndPoint: must be written as a whole number, without a decimal point or an exponent (100, not 1e2)")]
    [InlineData("900 KB key", "f.json: kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk… (a name of 921600 characters): unknown field (known fields here: ")]
    public void A_bad_file_is_told_what_is_wrong_in_which_field(string kind, string expected)
    {
        string path = Path.Combine(TestFiles.TempFolder("trickle-messages-"), "level.json");
        File.WriteAllBytes(path, Fixture(kind));

        // Single also makes sure that one fault does not set off further lines.
        string line = Assert.Single(LevelReader.ReadFile(path, "f.json").Problems.Lines);

        Assert.StartsWith(expected, line, StringComparison.Ordinal);
        // Shows that the huge key is cut in the message and not quoted whole.
        Assert.True(line.Length < 400, line);
    }

    [Fact]
    public void A_plain_file_given_as_the_levels_folder_is_called_a_file()
    {
        string file = Path.Combine(TestFiles.TempFolder("trickle-messages-"), "levels.txt");
        File.WriteAllText(file, "x");
        var error = new StringWriter();

        int code = LevelsCommand.Run(file, new StringWriter(), error);

        Assert.Equal(1, code);
        Assert.Contains("levels.txt: is a file, not a folder of level files", error.ToString());
        // "Not found" would mislead here, since the path exists and is merely of the wrong kind.
        Assert.DoesNotContain("not found", error.ToString());
    }
}
