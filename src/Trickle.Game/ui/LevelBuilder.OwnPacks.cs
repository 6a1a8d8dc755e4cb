/*
 * Adds the player's own packs to the level map and a Daily button to the start card. BuildOwnPacks
 * collects a label, a choice and a stars key for each cell and hands them to OwnPack, once for the
 * daily and endless pack and once for My levels. Each OwnPack call draws a heading and a grid from
 * the y it is given and returns the y below them, so the calls must run in display order. The
 * LevelMap collects the cells, lines and headings as they are built.
 */
using System.Globalization;
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// Under the build's packs, the packs of the player's own: the daily pour and the endless pack, then
// My levels with the Import cell. Only when the program lends the links (OwnPackLinks).
public static partial class LevelBuilder
{
    // The start card offers the day's pour beside Start, on a level of the build.
    private static void DailyOpener(Scene scene, SceneObject panel)
    {
        if (!OwnPackLinks.Linked || OwnPackLinks.Today == null || PlaySession.OwnStarsKey != null)
        {
            return;
        }

        // Start is 260 wide, so it ends 130 right of the middle; this button spans 140 to 232,
        // inside the card's edge at 240.
        SceneObject button = LabelledButton(scene, panel, "DailyButton", new Vector2(CanvasMid + 186, 600), new Vector2(92, 60), 103, Mist, "Daily", 24, Ink).Button;
        button.AddComponent<DailyButton>();
    }

    private static float BuildOwnPacks(Scene scene, SceneObject root, LevelMap map, float y, float left)
    {
        if (!OwnPackLinks.Linked)
        {
            return y;
        }

        var cells = new List<(string Label, OwnChoice Choice, string? StarsKey)>();
        if (OwnPackLinks.Today is { } today)
        {
            cells.Add(("Daily", new OwnChoice(OwnPackKind.Daily), Data.DailyStarsKey(today)));
        }

        cells.Add(("Endless", new OwnChoice(OwnPackKind.Endless), null));
        y = OwnPack(scene, root, map, "Daily and endless", OwnPackLine.Made, cells, y, left);

        (IReadOnlyList<MyLevel> mine, IReadOnlyList<string> problems) = MyLevels.List(OwnPackLinks.DataFolder!);
        // Without a bound runtime there is no log to write to, so the problems are dropped and the
        // map is still built.
        if (GameRuntime.IsBound)
        {
            foreach (string line in problems)
            {
                GameRuntime.Current.Log.Warning(line);
            }
        }

        // The list can be reused because OwnPack copies what it needs into the cells and keeps no
        // reference to it.
        cells.Clear();
        for (int i = 0; i < mine.Count; i++)
        {
            // The label is the place in the list, counted from 1, while the stars key follows the
            // Id, so stars do not depend on the order.
            cells.Add(((i + 1).ToString(CultureInfo.InvariantCulture), new OwnChoice(OwnPackKind.Mine, mine[i].Id, mine[i].Path), Data.MyStarsKey(mine[i].Id)));
        }

        map.myLevelCount = mine.Count;
        // A Mine choice without an Id marks the Import cell, which also keeps this pack from being
        // empty.
        cells.Add(("Import", new OwnChoice(OwnPackKind.Mine), null));
        return OwnPack(scene, root, map, MyLevels.PackName, OwnPackLine.Mine, cells, y, left);
    }

    private static float OwnPack(Scene scene, SceneObject root, LevelMap map, string name, OwnPackLine kind, List<(string Label, OwnChoice Choice, string? StarsKey)> cells, float y, float left)
    {
        SceneObject head = scene.Create(name, root);
        UiRect headRect = head.AddRect(new Vector2(CanvasMid, y + 22), new Vector2(480, 44), MapOrder + 2);
        head.AddText(name, 34).Color = Paper;
        SceneObject line = scene.Create("Line", head);
        UiRect lineRect = line.AddRect(new Vector2(CanvasMid, y + 58), new Vector2(480, 30), MapOrder + 2);
        UiText lineText = line.AddText("", 22);
        lineText.Color = Mist;
        map.ownLines.Add((lineText, kind));
        map.items.Add(new MapItem(head, [headRect, lineRect]));
        // Kept before y moves past the heading, so each cell's PackTop is the top of the whole
        // pack.
        float packTop = y;
        y += MapPackHead;
        for (int slot = 0; slot < cells.Count; slot++)
        {
            var at = new Vector2(left + (slot % MapColumns * MapCellStep), y + (slot / MapColumns * MapRowStep) + 50f);
            (string label, OwnChoice choice, string? key) = cells[slot];
            LevelCell cell = Cell(scene, root, map, 0, at);
            cell.Owner.Name = choice.Kind == OwnPackKind.Mine && choice.Id == null ? "Import" : label;
            cell.own = choice;
            cell.ownStarsKey = key;
            cell.PackTop = packTop;
            if (cell.number is { } number)
            {
                number.Text = label;
                // Numbers up to 999 keep the large size; "Daily", "Endless" and "Import" get the
                // small one.
                number.FontSize = label.Length > 3 ? 19 : 34;
            }

            map.ownCells.Add(cell);
        }

        // Rounds up to whole rows: exactly MapColumns cells take one row, one more cell takes two.
        return y + ((((cells.Count - 1) / MapColumns) + 1) * MapRowStep) + 24f;
    }
}
