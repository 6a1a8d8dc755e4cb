/*
 * Draws pictures in two stages: DifficultyTable.MeasureAll rates the levels on the processor, then
 * the drawing runs inside WithHiddenWindow, which supplies the graphics context that fonts,
 * textures and the game's renderer need. The sheet plays each valid level up to its start in a
 * fresh runtime, renders it to one reused texture, then scales the copy into a large image in
 * memory. The plot is drawn directly onto a texture. Both end in Export, and an exit code of 0 or
 * 1 travels back through Draw. The measures array shares its index with catalog.Entries
 * throughout.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TolvaneGames;
using Trickle.Autoplay;
using Trickle.Desktop.Rendering;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.IO;
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Desktop;

/// <summary>
/// Pictures for level authors, drawn through the game's own window code on a hidden window:
/// <c>levels --sheet FILE.png</c>, every level as a thumbnail of its board as a player first sees it
/// (the start card pressed, nothing poured), with its number, name, difficulty and three-star line;
/// <c>levels --difficulty --plot FILE.png</c>, each pack's difficulty curve.
/// </summary>
internal static class AuthorPictures
{
    public const int Columns = 10;
    public const int ThumbWidth = 216;
    /// <summary>
    /// Keeps the board's shape: 216/540 and 384/960 are both 0.4, so ImageResize shrinks without
    /// stretching. Change the four sizes together.
    /// </summary>
    public const int ThumbHeight = 384;
    /// <summary>
    /// Holds the two caption lines, which start 6 and 32 pixels below the thumbnail at sizes 20 and
    /// 17, so the second ends near 49.
    /// </summary>
    public const int CaptionHeight = 64;
    public const int Gap = 12;
    public const int PlotWidth = 1280;
    public const int PlotHeight = 720;

    // The board is drawn at the game's own portrait size and scaled down, so a thumbnail looks like the game.
    private const int BoardWidth = 540;
    private const int BoardHeight = 960;

    // Frames after the start press: the card fades and the scrambled pieces settle.
    private const int SettleFrames = 75;

    private static readonly Color Paper = new(24, 30, 44, 255);
    private static readonly Color Ink = new(236, 240, 246, 255);
    private static readonly Color Faint = new(150, 162, 182, 255);
    private static readonly Color Broken = new(232, 96, 96, 255);

    /// <summary>
    /// Indexed by pack number modulo the length, so a ninth pack takes the first colour again.
    /// </summary>
    private static readonly Color[] PackColours =
    [
        new(86, 180, 233, 255), new(230, 159, 0, 255), new(0, 158, 115, 255), new(204, 121, 167, 255), new(240, 228, 66, 255),
        new(213, 94, 0, 255), new(0, 114, 178, 255), new(200, 200, 200, 255),
    ];

    /// <summary>The sheet's size in pixels for <paramref name="levels"/> levels.</summary>
    public static (int Width, int Height) SheetSize(int levels)
    {
        // Rounds up, and keeps one row even for no levels: 25 levels give 3 rows and 10 columns,
        // so 10 * 228 + 12 = 2292 wide and 3 * 460 + 12 = 1392 high.
        int rows = Math.Max(1, (levels + Columns - 1) / Columns);
        // Fewer levels than a full row narrow the sheet to fit them; Sheet still places by
        // Columns, which agrees because i stays below the level count.
        int columns = Math.Clamp(levels, 1, Columns);
        return ((columns * (ThumbWidth + Gap)) + Gap, (rows * (ThumbHeight + CaptionHeight + Gap)) + Gap);
    }

    /// <summary>Draws the sheet to <paramref name="sheetPath"/> and the plot to <paramref name="plotPath"/> (either may be null), measuring the levels once.</summary>
    public static int Draw(string folder, string? sheetPath, string? plotPath, TextWriter output, TextWriter error, WorkProgress? progress = null)
    {
        LevelCatalog catalog = LevelCatalog.Load(folder);
        if (catalog.Entries.Count == 0)
        {
            catalog.FolderProblems.Lines.ToList().ForEach(error.WriteLine);
            return 1;
        }

        // Both paths are checked before the measuring and the window, so a bad name costs no work.
        // The checks short-circuit: when the sheet's path is refused, the plot's is not looked at.
        if ((sheetPath != null && Refused(sheetPath, error)) || (plotPath != null && Refused(plotPath, error)))
        {
            return 1;
        }

        // One slot per catalog entry, in the same order; null marks a level without a measure, and
        // both pictures handle it.
        Difficulty?[] measures = DifficultyTable.MeasureAll(catalog, progress);
        return WithHiddenWindow(error, () =>
        {
            // Created inside the callback because font textures need the open window, and disposed
            // when the callback returns, before CloseWindow runs.
            using var fonts = new FontSet(new Log());
            int code = sheetPath == null ? 0 : Sheet(catalog, measures, fonts, sheetPath, output, error);
            // The plot is attempted only if the sheet succeeded or was not asked for, so a failed
            // sheet's code is what the caller gets.
            return code == 0 && plotPath != null ? Plot(catalog, measures, fonts, plotPath, output, error) : code;
        });
    }

    private static int Sheet(LevelCatalog catalog, Difficulty?[] measures, FontSet fonts, string path, TextWriter output, TextWriter error)
    {
        (int w, int h) = SheetSize(catalog.Entries.Count);
        // The sheet is an image in ordinary memory, so its size isn't tied to the window or to a
        // render target; only the boards pass through the graphics card.
        Image sheet = Raylib.GenImageColor(w, h, Paper);
        RenderTexture2D board = Raylib.LoadRenderTexture(BoardWidth, BoardHeight);
        try
        {
            for (int i = 0; i < catalog.Entries.Count; i++)
            {
                LevelEntry entry = catalog.Entries[i];
                // Column from the remainder, row from the quotient: i = 13 is column 3, row 1, so
                // x = 12 + 3 * 228 = 696 and y = 12 + 460 = 472.
                int x = Gap + (i % Columns * (ThumbWidth + Gap));
                int y = Gap + (i / Columns * (ThumbHeight + CaptionHeight + Gap));
                // An invalid entry is never run. After a false result the texture may still hold
                // the previous level's board, so it must be read only when drawn is true.
                bool drawn = entry.IsValid && DrawBoard(catalog, entry.BuildIndex, board);
                if (drawn)
                {
                    Image thumb = Raylib.LoadImageFromTexture(board.Texture);
                    // Render textures are stored bottom row first, so the copy would be upside
                    // down without this.
                    Raylib.ImageFlipVertical(ref thumb);
                    Raylib.ImageResize(ref thumb, ThumbWidth, ThumbHeight);
                    Raylib.ImageDraw(ref sheet, thumb, new Rectangle(0, 0, ThumbWidth, ThumbHeight), new Rectangle(x, y, ThumbWidth, ThumbHeight), Color.White);
                    Raylib.UnloadImage(thumb);
                }
                else
                {
                    // A level that fails keeps its cell with a red frame and its caption, and does
                    // not change the exit code.
                    Raylib.ImageDrawRectangleLines(ref sheet, new Rectangle(x, y, ThumbWidth, ThumbHeight), 2, Broken);
                    DrawText(ref sheet, fonts.Regular, "cannot be played", x + 12, y + (ThumbHeight / 2), 18, Broken);
                }

                // A missing or empty level name falls back to the file's name, so the caption can
                // still be traced to a file.
                string name = entry.Level?.Name is { Length: > 0 } n ? n : Path.GetFileNameWithoutExtension(entry.Path);
                DrawText(ref sheet, fonts.Bold, Fit(fonts.Bold, $"{entry.BuildIndex:00}  {Printable.Escape(name)}", 20, ThumbWidth), x, y + ThumbHeight + 6, 20, Ink);
                Difficulty? d = measures[i];
                string line = d == null
                    ? "not measured"
                    : string.Create(CultureInfo.InvariantCulture, $"diff {d.Score:0.0}  \u2605\u2605\u2605 {d.ThreeStarBalls}  goal {d.Target}");
                DrawText(ref sheet, fonts.Regular, Fit(fonts.Regular, line, 17, ThumbWidth), x, y + ThumbHeight + 32, 17, d == null ? Broken : Faint);
            }

            return Export(sheet, path, error, output, $"sheet: {catalog.Entries.Count} levels on {path}");
        }
        finally
        {
            Raylib.UnloadRenderTexture(board);
            Raylib.UnloadImage(sheet);
        }
    }

    private static int Plot(LevelCatalog catalog, Difficulty?[] measures, FontSet fonts, string path, TextWriter output, TextWriter error)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(PlotWidth, PlotHeight);
        try
        {
            Raylib.BeginTextureMode(target);
            DrawPlot(catalog, measures, fonts);
            // Ends the drawing before the read-back: Raylib batches draw calls and flushes them
            // here, so reading earlier could miss some.
            Raylib.EndTextureMode();
            Image image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            // Drops the alpha channel. Blending smoothed text onto the texture also lowers the
            // alpha stored there, which would leave see-through edges in the PNG.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            try
            {
                int packs = (catalog.Entries.Count + LevelMap.PackSize - 1) / LevelMap.PackSize;
                return Export(image, path, error, output, $"plot: {packs} packs, {catalog.Entries.Count} levels on {path}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static void DrawPlot(LevelCatalog catalog, Difficulty?[] measures, FontSet fonts)
    {
        Raylib.ClearBackground(Paper);
        const float left = 90, right = PlotWidth - 360, top = 70, bottom = PlotHeight - 80;
        int perPack = Math.Min(LevelMap.PackSize, catalog.Entries.Count);
        // Takes a one-based place in the pack: 1 lands on left (90), perPack on right (920). A
        // single level goes in the middle, 505, which also avoids dividing by zero.
        float X(int inPack) => perPack <= 1 ? (left + right) / 2 : left + ((right - left) * (inPack - 1) / (perPack - 1));
        // Maps scores 1 to 10 onto the height from bottom (640) to top (70): 5.5 gives 640 - 570 *
        // 4.5 / 9 = 355. Nothing clamps a score outside that range.
        static float Y(double score, float top, float bottom) => bottom - (float)((bottom - top) * (score - 1) / 9.0);

        Text(fonts.Bold, "Difficulty by pack", left, 22, 30, Ink);
        for (int s = 1; s <= 10; s++)
        {
            float y = Y(s, top, bottom);
            Raylib.DrawLineEx(new Vector2(left, y), new Vector2(right, y), 1, new Color(60, 70, 92, 255));
            Text(fonts.Regular, s.ToString(CultureInfo.InvariantCulture), left - 36, y - 10, 20, Faint);
        }

        for (int k = 1; k <= perPack; k++)
        {
            Text(fonts.Regular, k.ToString(CultureInfo.InvariantCulture), X(k) - 8, bottom + 12, 20, Faint);
        }

        Text(fonts.Regular, "level within its pack", ((left + right) / 2) - 90, bottom + 42, 20, Faint);
        Text(fonts.Regular, "score", 18, top - 40, 20, Faint);

        // Rounds up, so a last pack that is only partly filled still gets its curve and its key.
        int packs = (catalog.Entries.Count + LevelMap.PackSize - 1) / LevelMap.PackSize;
        for (int p = 0; p < packs; p++)
        {
            Color colour = PackColours[p % PackColours.Length];
            Vector2? last = null;
            double sum = 0;
            int counted = 0;
            for (int i = p * LevelMap.PackSize; i < Math.Min(catalog.Entries.Count, (p + 1) * LevelMap.PackSize); i++)
            {
                if (measures[i] is not { } d)
                {
                    // Forgetting the last point breaks the curve here; otherwise a line would
                    // bridge the unmeasured level as if it had a score. It is also left out of the
                    // mean.
                    last = null;
                    continue;
                }

                var point = new Vector2(X((i % LevelMap.PackSize) + 1), Y(d.Score, top, bottom));
                if (last is { } from)
                {
                    Raylib.DrawLineEx(from, point, 3, colour);
                }

                Raylib.DrawCircleV(point, 5, colour);
                last = point;
                sum += d.Score;
                counted++;
            }

            int first = (p * LevelMap.PackSize) + 1;
            int lastLevel = Math.Min(catalog.Entries.Count, (p + 1) * LevelMap.PackSize);
            // The mean covers measured levels only, and a pack with none shows 0.00 instead of
            // dividing by zero.
            string label = string.Create(CultureInfo.InvariantCulture, $"Pack {p + 1} ({first}\u2013{lastLevel})  mean {(counted == 0 ? 0 : sum / counted):0.00}");
            float ly = top + 6 + (p * 28);
            // The key sits beside the plot, where no curve runs.
            Raylib.DrawRectangleRec(new Rectangle(right + 30, ly + 4, 18, 12), colour);
            Text(fonts.Regular, label, right + 56, ly, 20, Ink);
        }
    }

    /// <summary>Draws level <paramref name="index"/> into <paramref name="target"/>; false when it did not build.</summary>
    private static bool DrawBoard(LevelCatalog catalog, int index, RenderTexture2D target)
    {
        var log = new Log();
        // Each level gets its own runtime and an in-memory store, so nothing carries over from a
        // saved game or from the level before.
        var host = new TestHost(1, new RuntimeOptions { Log = log, Store = KeyValueStore.InMemory(log), ScreenWidth = BoardWidth, ScreenHeight = BoardHeight });
        Runtime runtime = host.Runtime;
        using GameSession session = GameSession.Bind(runtime);
        TrickleGame.Boot(runtime, catalog, index);
        // The tap list is empty: the player is used only to get past the start card.
        var player = new AutoPlayer(runtime, new FixedTaps([]));
        // Relies on the order of the AutoPhase values. The limit of 600 frames keeps a level that
        // never reaches Starting from hanging the whole sheet.
        for (int frame = 0; frame < 600 && player.Phase < AutoPhase.Starting; frame++)
        {
            player.Feed();
            host.RunFrame();
        }

        // Lets go of a press the player may have left held, before the settling frames run, so it
        // cannot act on the board.
        runtime.Input.SetPointerButton(false);
        if (player.Phase < AutoPhase.Starting)
        {
            return false;
        }

        host.RunFrames(SettleFrames);
        using var renderer = new Renderer(runtime, log);
        renderer.PrepareFrame();
        Raylib.BeginTextureMode(target);
        renderer.DrawFrame();
        Raylib.EndTextureMode();
        return true;
    }

    private static int WithHiddenWindow(TextWriter error, Func<int> draw)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (DisplayProbe.Problem() is { } problem)
        {
            error.WriteLine($"trickle: cannot draw the picture: {problem}. ./trickle draws it on a virtual screen (xvfb-run) when there is none.");
            return 1;
        }

        try
        {
            // Must come before InitWindow, which reads the flags as it creates the window.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(BoardWidth, BoardHeight, "Trickle");
        }
        finally
        {
            // Runs even if InitWindow throws, so the probe is released on that path too.
            DisplayProbe.Release();
        }

        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("trickle: cannot draw the picture: the display gave no window");
            return 1;
        }

        try
        {
            return draw();
        }
        finally
        {
            // Destroys the graphics context, so whatever draw loads must be unloaded before it
            // returns; the finally blocks and using declarations in the callers do that.
            Raylib.CloseWindow();
        }
    }

    /// <summary>A path that is there but is no regular file (a link, a device, a FIFO, a folder) is never replaced.</summary>
    private static bool Refused(string path, TextWriter error)
    {
        // The ending is tested first, ignoring case, so "A.PNG" passes; only then is the path
        // itself examined. Null means the path may be used.
        string? problem = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? OutputFile.Problem(path) : "the picture's name must end in .png";
        if (problem != null)
        {
            error.WriteLine($"trickle: {Printable.Escape(path)}: {Printable.Escape(problem)}");
        }

        return problem != null;
    }

    /// <summary>Writes the PNG whole or not at all (through a temporary file and a rename).</summary>
    private static int Export(Image image, string path, TextWriter error, TextWriter output, string done)
    {
        // WritePng returns a problem as text, or null on success. Note the parameter order: error
        // comes before output here, the reverse of Sheet and Plot, and swapping two TextWriters
        // still compiles.
        if (ScreenshotCapture.WritePng(image, Path.GetFullPath(path)) is { } problem)
        {
            error.WriteLine($"trickle: could not write {Printable.Escape(path)}: {Printable.Escape(problem)}");
            return 1;
        }

        output.WriteLine(Printable.Escape(done));
        return 0;
    }

    private static string Fit(FontFace face, string text, float size, float width)
    {
        // Long names are cut with an ellipsis rather than run into the next thumbnail.
        while (text.Length > 1 && Raylib.MeasureTextEx(face.Font, text, size, face.Spacing(size)).X > width)
        {
            // Drops two characters and adds one, so each pass is one shorter and later passes take
            // the old ellipsis along: "abcdef", "abcd…", "abc…". The loop stops at one character
            // even if that is still too wide.
            text = text[..^2] + "\u2026";
        }

        return text;
    }

    /// <summary>
    /// Writes into an image in memory, for the sheet; Text below draws to the active render target,
    /// so it belongs between BeginTextureMode and EndTextureMode.
    /// </summary>
    private static void DrawText(ref Image image, FontFace face, string text, int x, int y, int size, Color colour) =>
        Raylib.ImageDrawTextEx(ref image, face.Font, text, new Vector2(x, y), size, face.Spacing(size), colour);

    private static void Text(FontFace face, string text, float x, float y, float size, Color colour) =>
        Raylib.DrawTextEx(face.Font, text, new Vector2(x, y), size, face.Spacing(size), colour);
}
