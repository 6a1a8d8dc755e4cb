/*
 * Turns a tuning JSON document into a GameData together with the problems found in it. The three
 * public readers differ only in where the JSON comes from; each parses it and hands the root to
 * Read, which takes the fields through JsonFields, with a fresh GameData supplying the fallback
 * values. All steps share one LevelProblems, and a single entry in it decides whether the caller
 * gets the parsed record or plain defaults.
 */
using System.Numerics;
using System.Text.Json;
using Trickle.Engine;

namespace Trickle.Game.Content;

/// <summary>Reads the shipped tuning record; a bad file is reported and the defaults stand in for it.</summary>
public static class GameDataReader
{
    public static (GameData Data, LevelProblems Problems) ReadFile(string path, string displayName)
    {
        var problems = new LevelProblems(displayName);
        using JsonDocument? doc = JsonFile.Read(path, problems);
        // The document is disposed on return, so Read must copy out plain values and keep no
        // JsonElement.
        return doc == null ? (new GameData(), problems) : Read(doc.RootElement, problems);
    }

    /// <summary>Reads the record from a file's bytes as <see cref="ReadFile"/> does once it has them.</summary>
    public static (GameData Data, LevelProblems Problems) ReadBytes(ReadOnlySpan<byte> bytes, string displayName)
    {
        var problems = new LevelProblems(displayName);
        using JsonDocument? doc = JsonFile.Parse(bytes, problems);
        return doc == null ? (new GameData(), problems) : Read(doc.RootElement, problems);
    }

    public static (GameData Data, LevelProblems Problems) ReadText(string json, string displayName)
    {
        var problems = new LevelProblems(displayName);
        using JsonDocument? doc = JsonFile.Parse(json, problems);
        return doc == null ? (new GameData(), problems) : Read(doc.RootElement, problems);
    }

    private static (GameData, LevelProblems) Read(JsonElement root, LevelProblems problems)
    {
        var d = new GameData();
        var f = new JsonFields(root, "", problems);
        Vector2 scale = f.Vector("defaultBallScale", new Vector2(d.defaultBallScale.X, d.defaultBallScale.Y), 100f);
        // The file gives two numbers for the ball scale and Z repeats X: [2, 3] becomes (2, 3, 2).
        var data = new GameData
        {
            pipeRotateTime = f.Float("pipeRotateTime", d.pipeRotateTime, 0.01f, 10f),
            defaultBallScale = new Vector3(scale.X, scale.Y, scale.X),
            windForce = f.Float("windForce", d.windForce, 0f, 1000f),
            windInterval = f.Int("windInterval", d.windInterval, 1, 600),
            ColorChangeDuration = f.Float("ColorChangeDuration", d.ColorChangeDuration, 0f, 10f),
            preferences = [.. f.Objects("preferences", 64).Select(ReadLook)],
        };
        // Must follow the reads above, because a name counts as known only once it has been asked
        // for.
        f.RejectUnknown();
        // An absent list and one whose entries are all non-objects both arrive here empty.
        if (data.preferences.Length == 0)
        {
            problems.Add("preferences", "must hold at least one fluid look (theme 0)");
        }

        // One problem anywhere discards the good fields too: a windInterval of 0 also puts a valid
        // windForce back to its default.
        return (problems.Any ? new GameData() : data, problems);
    }

    private static WaterPreferences ReadLook(JsonFields f)
    {
        var d = new WaterPreferences();
        var look = new WaterPreferences
        {
            name = f.String("name", "", 40),
            fillColor = f.Color("fillColor", d.fillColor),
            fresnelColor = f.Color("fresnelColor", d.fresnelColor),
            AlphaCutOff = f.Float("AlphaCutOff", d.AlphaCutOff, 0f, 1f),
            Multiplier = f.Float("Multiplier", d.Multiplier, 0f, 100f),
            SortingOrder = f.Int("SortingOrder", d.SortingOrder, -1000, 1000),
        };
        f.RejectUnknown();
        return look;
    }
}
