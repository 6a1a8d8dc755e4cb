/*
 * Builds the full-screen level map and the buttons that open it, and puts a progress line on the
 * start panel. BuildMapAndProgress counts the levels and has BuildMap lay out the map, then adds
 * openers to whichever of the start and end panels the holder has. BuildMap walks down the canvas
 * with a running y, placing a header and a grid of cells for each pack, and then hands that y to
 * BuildOwnPacks. Rects are given in canvas coordinates even for children, so each header or cell
 * is registered as a MapItem holding all its rects. The LevelMap component receives these lists
 * and the total content height.
 */
using System.Globalization;
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// The level map and the buttons that open it; "Level 5 / 21" on the start panel.
public static partial class LevelBuilder
{
    /// <summary>
    /// Base of the map's drawing orders: above the end panel's buttons at 203 and below
    /// KeysCardOrder at 500. The map's own parts are offsets from it, up to 21 here.
    /// </summary>
    private const int MapOrder = 400;
    private const int MapColumns = 5;
    /// <summary>
    /// Steps run from centre to centre: a cell is 84 by 104, so 96 across and 116 down both leave a
    /// gap of 12.
    /// </summary>
    private const float MapCellStep = 96f;
    private const float MapRowStep = 116f;
    private const float MapPackHead = 96f;

    private static void BuildMapAndProgress(Scene scene, SceneObject canvas, UIHolder holder)
    {
        Runtime? runtime = GameRuntime.IsBound ? GameRuntime.Current : null;
        // The scene at index 0 is not counted as a level, so 22 scenes give 21 levels and a
        // scene's index is also its level number. With no runtime bound the count is 0 and the map
        // gets no built-in packs.
        int levels = Math.Max(0, (runtime?.Scenes.Count ?? 1) - 1);
        LevelMap map = BuildMap(scene, canvas, levels);
        if (holder.StartPanel is { } start)
        {
            SceneObject progress = scene.Create("Progress", start.Owner);
            // Its own row between the title and the goal line (the three once crowded into each other).
            float rise = start.Owner.FindChild("Lesson") != null ? LessonRise : 0f;
            progress.AddRect(new Vector2(CanvasMid, StartCardY - 108 - rise), new Vector2(420, 36), 102);
            int index = runtime?.Scenes.ActiveIndex ?? 1;
            // A level of the player's own packs is no level of the build: its name says what it is.
            string shown = PlaySession.OwnStarsKey != null ? "" : string.Create(CultureInfo.InvariantCulture, $"Level {index} / {levels}");
            progress.AddText(shown, 26).Color = Muted;
            MapOpener(scene, start.Owner, new Vector2(CanvasMid + 70, StartRowY), new Vector2(130, 60), 103);
            DailyOpener(scene, start.Owner);
        }

        if (holder.EndGamePanel is { } end)
        {
            // On the card beside Continue: the filled glass under the card stays in view.
            SceneObject mapButton = MapOpener(scene, end.Owner, new Vector2(CanvasMid + EndSideX, EndRowY), EndSideButton, 203);
            // ShowMeButton and ContinueButton must already be on the end panel at this point; if
            // either is missing, the row is silently left unset.
            if (end.Owner.FindChild("ShowMeButton")?.GetComponent<ShowMeButton>() is { } showMe && end.Owner.FindChild("ContinueButton") is { } next)
            {
                showMe.row = [next, mapButton];
                showMe.rowShift = EndRowShift;
            }
        }

        _ = map;
    }

    private static SceneObject MapOpener(Scene scene, SceneObject panel, Vector2 at, Vector2 size, int order)
    {
        SceneObject button = LabelledButton(scene, panel, "MapButton", at, size, order, Mist, "Levels", 28, Ink).Button;
        button.AddComponent<MapButton>();
        return button;
    }

    private static LevelMap BuildMap(Scene scene, SceneObject canvas, int levels)
    {
        SceneObject root = scene.Create("LevelMap", canvas);
        PanelGroup group = Hidden(root.AddComponent<PanelGroup>());
        // Covers the whole canvas and catches taps, so a press between the cells does not reach
        // the board behind.
        root.AddRect(new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), MapOrder)
            .CatchesTaps = true;
        root.AddImage("square", new Color4(0.07f, 0.11f, 0.19f, 1f));
        LevelMap map = root.AddComponent<LevelMap>();
        map.panel = group;

        // The title bar stays put over the list.
        SceneObject bar = scene.Create("TitleBar", root);
        // Opaque and drawn at MapOrder + 20, while the cells reach only MapOrder + 5, so entries
        // that scroll up pass behind the bar.
        bar.AddRect(new Vector2(CanvasMid, 70), new Vector2(UiSystem.CanvasWidth, 140), MapOrder + 20);
        bar.AddImage("square", new Color4(0.07f, 0.11f, 0.19f, 1f));
        SceneObject title = scene.Create("Title", bar);
        title.AddRect(new Vector2(CanvasMid, 70), new Vector2(300, 60), MapOrder + 21);
        title.AddText("Levels", 44).Color = Paper;
        SceneObject locked = scene.Create("LockedLine", bar);
        locked.AddRect(new Vector2(CanvasMid, 120), new Vector2(360, 28), MapOrder + 21);
        map.lockedLine = locked.AddText("", 22);
        map.lockedLine.Color = Gold;
        LabelledButton(scene, bar, "CloseButton", new Vector2(70, 70), new Vector2(110, 64), MapOrder + 21, Slate, "Back", 28, Color4.White)
            .Button.AddComponent<MapButton>().closes = true;
        // Built before its button, which needs the page to point at.
        StatsPage stats = BuildStatsPage(scene, canvas, levels);
        LabelledButton(scene, bar, "StatsButton", MapStatsButtonAt, new Vector2(110, 64), MapOrder + 21, Slate, "Stats", 28, Color4.White)
            .Button.AddComponent<StatsButton>().page = stats;
        LabelledButton(scene, bar, "CreateButton", MapStatsButtonAt + new Vector2(0, 56), new Vector2(110, 40), MapOrder + 21, Slate, "Create", 22, Color4.White)
            .Button.AddComponent<CreateButton>();

        float y = LevelMap.ListTop + 20f;
        // Centre of the first column: five columns span four steps, so it lies 192 left of the
        // middle and the grid is centred.
        float left = CanvasMid - (MapCellStep * (MapColumns - 1) / 2f);
        // Levels count from 1 and both ends of a pack are inclusive; Math.Min cuts the last pack
        // short when the levels do not fill it.
        for (int first = 1; first <= levels; first += LevelMap.PackSize)
        {
            int last = Math.Min(levels, first + LevelMap.PackSize - 1);
            int pack = ((first - 1) / LevelMap.PackSize) + 1;
            SceneObject head = scene.Create("Pack " + pack.ToString(CultureInfo.InvariantCulture), root);
            UiRect headRect = head.AddRect(new Vector2(CanvasMid, y + 22), new Vector2(480, 44), MapOrder + 2);
            head.AddText("Pack " + pack.ToString(CultureInfo.InvariantCulture), 34).Color = Paper;
            SceneObject line = scene.Create("Line", head);
            UiRect lineRect = line.AddRect(new Vector2(CanvasMid, y + 58), new Vector2(480, 30), MapOrder + 2);
            UiText lineText = line.AddText("", 22);
            lineText.Color = Mist;
            map.packLines.Add((lineText, first, last));
            map.items.Add(new MapItem(head, [headRect, lineRect]));
            float packTop = y;
            // The two header lines end 73 below the pack's top, so this step leaves 23 before the
            // grid starts.
            y += MapPackHead;

            for (int i = first; i <= last; i++)
            {
                int slot = i - first;
                // The slot fills rows from left to right by integer division: slot 7 falls in
                // column 2, row 1, which is 192 right of the first column and 116 below the first
                // row.
                var at = new Vector2(left + (slot % MapColumns * MapCellStep), y + (slot / MapColumns * MapRowStep) + 50f);
                LevelCell cell = Cell(scene, root, map, i, at);
                // The top of the pack's header, not of the cell's row, so every cell of a pack
                // carries the same value.
                cell.PackTop = packTop;
                map.cells.Add(cell);
            }

            // Rounds up to whole rows: 5 levels give 4 / 5 + 1 = 1 row, 6 give 2. The extra 24
            // separates the packs.
            y += (((last - first) / MapColumns) + 1) * MapRowStep + 24f;
        }

        y = BuildOwnPacks(scene, root, map, y, left);
        // Measured from ListTop, so it includes the 20 units of lead above the first pack and
        // whatever BuildOwnPacks added to y.
        map.contentHeight = y - LevelMap.ListTop;
        return map;
    }

    /// <summary>
    /// Builds one level's cell and adds its item to map.items itself; the caller adds the returned
    /// cell to map.cells and sets PackTop.
    /// </summary>
    private static LevelCell Cell(Scene scene, SceneObject root, LevelMap map, int index, Vector2 at)
    {
        int order = MapOrder + 3;
        SceneObject cellObject = scene.Create("Level " + index.ToString(CultureInfo.InvariantCulture), root);
        // Collects the rect of each part of the cell. A new part must be added here too, or the
        // cell's MapItem will not include it.
        var rects = new List<UiRect> { cellObject.AddRect(at, new Vector2(84, 104), order) };
        Image face = cellObject.AddImage("rounded", Paper);
        cellObject.AddComponent<Button>();
        LevelCell cell = cellObject.AddComponent<LevelCell>();
        cell.buildIndex = index;
        cell.map = map;
        cell.face = face;
        cell.Home = at;

        SceneObject number = scene.Create("Number", cellObject);
        rects.Add(number.AddRect(at + new Vector2(0, -14), new Vector2(80, 44), order + 1));
        cell.number = number.AddText(index.ToString(CultureInfo.InvariantCulture), 34);

        var stars = new Image?[3];
        for (int k = 0; k < 3; k++)
        {
            SceneObject star = scene.Create("Star", cellObject);
            // Offsets of -24, 0 and 24 centre the three stars under the number.
            rects.Add(star.AddRect(at + new Vector2((k - 1) * 24f, 24), new Vector2(22, 22), order + 1));
            stars[k] = star.AddImage("star", Gold);
        }

        cell.stars = stars;

        // A small padlock: a shackle behind a body.
        SceneObject padlock = scene.Create("Lock", cellObject);
        rects.Add(padlock.AddRect(at + new Vector2(0, 26), new Vector2(30, 24), order + 2));
        padlock.AddImage("rounded", Slate);
        SceneObject shackle = scene.Create("Shackle", padlock);
        // A child of the padlock, so lockIcon alone switches both, but drawn one order lower so
        // the body hides the ring's lower half.
        rects.Add(shackle.AddRect(at + new Vector2(0, 13), new Vector2(22, 24), order + 1));
        shackle.AddImage("ring", Slate);
        cell.lockIcon = padlock;

        // A skipped level says so where its stars would be: readable without telling colours apart.
        SceneObject skipped = scene.Create("Skipped", cellObject);
        rects.Add(skipped.AddRect(at + new Vector2(0, 24), new Vector2(80, 22), order + 1));
        cell.skippedMark = skipped.AddText("skipped", 17, new Color4(0.85f, 0.33f, 0.3f, 1f));
        cell.skippedMark.Visible = false;

        SceneObject mark = scene.Create("Current", cellObject);
        rects.Add(mark.AddRect(at + new Vector2(0, 46), new Vector2(46, 8), order + 1));
        cell.currentMark = mark.AddImage("rounded", Gold);
        cell.currentMark.Visible = false;

        // Made last, because the spread copies the rects gathered so far; the map and the cell
        // then share this one item.
        var item = new MapItem(cellObject, [.. rects]);
        map.items.Add(item);
        cell.Item = item;
        return cell;
    }
}
