/*
 * Checks that a level index is made of the digits 0 to 9 alone, and that a misnamed file is
 * reported by name. Each test lays out six valid levels, adds one file whose content is valid but
 * whose name is not, and loads the folder. Whatever is reported can therefore only come from the
 * name.
 */
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>Level file names whose index is written in another script's digits.</summary>
public class LevelFolderNameTests
{
    private static readonly string OneTurn = File.ReadAllText(TestFiles.RepositoryFile("samples/one-turn.json"));

    /// <summary>
    /// Six is the smallest count the catalog accepts, so the folder has no problem of its own
    /// before the odd file is added.
    /// </summary>
    private static string SixLevels() => TestFiles.LevelsFolder(
        ("01-a.json", OneTurn), ("02-b.json", OneTurn), ("03-c.json", OneTurn), ("04-d.json", OneTurn), ("05-e.json", OneTurn), ("06-f.json", OneTurn));

    /// <summary>
    /// These characters are decimal digits to Unicode, so a test such as char.IsDigit lets them
    /// through; the first row would read as 05.
    /// </summary>
    [Theory]
    [InlineData("\u0660\u0665-x.json")] // Arabic-Indic
    [InlineData("\uFF10\uFF15-x.json")] // full-width
    [InlineData("\u0966\u096B-x.json")] // Devanagari
    [InlineData("0\u0665-x.json")] // an ASCII digit and another script's
    [InlineData("\u0660\u0665\u0667-x.json")]
    public void An_index_in_other_digits_is_a_problem_naming_the_file(string name)
    {
        string folder = SixLevels();
        File.WriteAllText(Path.Combine(folder, name), OneTurn);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = LevelsCommand.Run(folder, output, error);
        LevelCatalog catalog = LevelCatalog.Load(folder);

        // One misnamed file makes the command return 1, even though the six proper levels load and
        // stay valid.
        Assert.Equal(1, code);
        Assert.Contains($"{name}: is not a level file name: only the digits 0 to 9 make a level index", error.ToString());
        Assert.Equal(6, catalog.Entries.Count);
        Assert.All(catalog.Entries, e => Assert.True(e.IsValid, e.Problems.ToString()));
        Assert.DoesNotContain(catalog.Entries, e => e.Path.EndsWith(name, StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the digits are not the trouble: one name has none, one has a blank after the dash, and
    /// one has four digits.
    /// </summary>
    [Theory]
    [InlineData("xx-x.json")]
    [InlineData("07-a b.json")] // digits 0 to 9, a blank after them
    [InlineData("0001-x.json")]
    public void A_name_misnamed_otherwise_keeps_the_plain_message(string name)
    {
        string folder = SixLevels();
        File.WriteAllText(Path.Combine(folder, name), OneTurn);

        LevelCatalog catalog = LevelCatalog.Load(folder);

        Assert.Contains(catalog.FolderProblems.Lines, l => l.EndsWith($"{name}: is not a level file name (expected NN-name.json, e.g. 01-first-turn.json)", StringComparison.Ordinal));
    }
}
