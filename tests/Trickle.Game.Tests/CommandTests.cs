/*
 * Calls the levels and reset-progress commands directly, with StringWriters taking their text,
 * then checks the exit code, what was written and what is left on disk. A test that changes files
 * does so in a temp folder of its own and deletes it in a finally block, so the shipped levels are
 * read and copied but not altered.
 */
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;
using Trickle.Game.Commands;

namespace Trickle.Game.Tests;

public class CommandTests
{
    [Fact]
    public void LevelsListsEveryShippedFile()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = LevelsCommand.Run(TrickleGame.DefaultLevelsFolder, output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        string text = output.ToString();
        Assert.Contains("01-tutorial.json", text);
        // The leading \n ties the match to a new row, and \s+ accepts whatever padding the columns
        // have.
        Assert.Matches(@"\n\s+3\s+03-first-bend\.json\s+10\s+7\s+4", text);
        Assert.Matches(@"\n\s+19\s+19-grand-pour\.json\s+10\s+60\s+14", text);
    }

    [Fact]
    public void LevelsNamesTheBrokenFileAndFieldAndFails()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-levels-").FullName;
        try
        {
            foreach (string f in Directory.GetFiles(TrickleGame.DefaultLevelsFolder, "*.json"))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }

            // Overwrites one copy with JSON that parses but holds a string where a whole number
            // belongs, so the reader must name the file and the field path.
            File.WriteAllText(Path.Combine(dir, "05-junction.json"), """{ "play": { "spawnerCount": "many" } }""");
            var output = new StringWriter();
            var error = new StringWriter();

            int code = LevelsCommand.Run(dir, output, error);

            Assert.Equal(1, code);
            Assert.Contains("05-junction.json: play.spawnerCount: must be a whole number", error.ToString());
            // The broken file keeps its row in the listing, while the reason goes to the error
            // writer.
            Assert.Matches(@"5\s+05-junction\.json\s+BAD", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ResetProgressRemovesTheGamesKeysAndSaysWhich()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-reset-").FullName;
        try
        {
            string path = Path.Combine(dir, "settings.json");
            KeyValueStore store = KeyValueStore.Open(path, new Log());
            store.SetInt("Level", 7);
            store.SetInt("Haptic", 0);
            store.Flush();
            var output = new StringWriter();

            ResetProgressCommand.Run(KeyValueStore.Open(path, new Log()), output);

            Assert.Contains("Level = 7", output.ToString());
            Assert.Contains("Haptic = 0", output.ToString());
            // Opened once more, so the check sees the file and not the memory of the store the
            // command used.
            Assert.Empty(KeyValueStore.Open(path, new Log()).Snapshot());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
