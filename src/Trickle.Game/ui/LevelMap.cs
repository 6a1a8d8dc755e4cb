using System.Globalization;
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// The level map: every level in packs of <see cref="PackSize"/>, each with its best stars, locked
/// beyond the level reached, the current level marked. The wheel or a drag scrolls it. Choosing the
/// current level plays it as always; choosing a passed one replays it without touching the progress.
/// </summary>
public sealed class LevelMap : Component
{
    public const int PackSize = 20;

    /// <summary>Canvas rows the list may use: under the title, to the bottom edge.</summary>
    public const float ListTop = 150f;

    public const float ListBottom = UiSystem.CanvasHeight - 10f;

    // Pixels of drag before a press stops counting as a choice.
    private const float DragSlop = 14f;

    // Canvas units one wheel notch scrolls.
    private const float WheelStep = 70f;

    // A locked level refuses a press with a short shake and a line under the title (real seconds: the
    // map also opens from the pause panel, with game time stopped).
    private const float ShakeSeconds = 0.4f;
    private const float ShakeWidth = 9f;
    private const float LockedLineSeconds = 2.5f;

    public static LevelMap? Instance
    {
        get => Trickle.Game.GameSession.State.LevelMap;
        private set => Trickle.Game.GameSession.State.LevelMap = value;
    }

    public PanelGroup? panel;

    /// <summary>The line under the title that says what opens a locked level.</summary>
    public UiText? lockedLine;

    /// <summary>Every movable item of the list (a pack's heading, a level cell) with its pieces.</summary>
    public readonly List<MapItem> items = [];

    /// <summary>The level cells, by build index (slot 0 unused).</summary>
    public readonly List<LevelCell?> cells = [null];

    /// <summary>One line per pack: its passed levels and stars.</summary>
    public readonly List<(UiText Text, int First, int Last)> packLines = [];

    /// <summary>The cells of the player's own packs (the daily pour, endless, My levels and Import).</summary>
    public readonly List<LevelCell> ownCells = [];

    /// <summary>The line under each own pack's heading.</summary>
    public readonly List<(UiText Text, OwnPackLine Kind)> ownLines = [];

    public int myLevelCount;

    private Task<string?>? _proving;
    private string? _provingJson;

    /// <summary>Height of the whole list in canvas units.</summary>
    public float contentHeight;

    private float _scroll;
    private bool _dragging;
    private float _dragFrom;
    private float _scrollFrom;
    private LevelCell? _shaking;
    private float _refusedAt;

    public bool IsOpen { get; private set; }

    /// <summary>How far the list is scrolled, in canvas units.</summary>
    public float Scroll => _scroll;

    /// <summary>The press under way has moved far enough to be a drag: it chooses nothing.</summary>
    public bool Dragged { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The highest build index the player may choose: the stored level, or every level once the game has gone round.</summary>
    public static int Reached(int levels) => Math.Clamp(Math.Max(Data.Level, Data.LevelShow), 1, Math.Max(1, levels));

    /// <summary>The level the next normal play opens: the stored level, wrapped as the loader will wrap it.</summary>
    public static int Current(int sceneCount)
    {
        int level = Data.Level;
        if (level >= sceneCount)
        {
            level = sceneCount < 16 ? 6 : 15;
        }

        return level <= 0 ? 1 : level;
    }

    public void Open()
    {
        if (panel == null || IsOpen)
        {
            return;
        }

        GameManager.UIButtonClickTime = Time.UnscaledTime;
        IsOpen = true;
        OwnPackLinks.Warm?.Invoke();
        Refresh();

        // Opens on the pack of the current level.
        int current = Current(Runtime.Scenes.Count);
        ScrollTo(current < cells.Count && cells[current] is { } cell ? cell.PackTop - ListTop - 20f : 0f);
        UIManager.Instance?.AnimatePanel(panel, on: true, interactable: true, 0.3f);
    }

    public void Close()
    {
        if (panel == null || !IsOpen)
        {
            return;
        }

        GameManager.UIButtonClickTime = Time.UnscaledTime;
        IsOpen = false;
        StopRefusal();
        UIManager.Instance?.AnimatePanel(panel, on: false, interactable: false, 0.3f);
    }

    /// <summary>"Win level N to open": the level whose win opens the one asked for.</summary>
    public static string LockedText(int buildIndex) =>
        string.Create(CultureInfo.InvariantCulture, $"Win level {Math.Max(1, buildIndex - 1)} to open");

    /// <summary>A press on a locked level: the cell shakes and the line says which win opens it.</summary>
    public void Refuse(LevelCell cell)
    {
        if (!IsOpen)
        {
            return;
        }

        StopRefusal();
        _shaking = cell;
        _refusedAt = Time.UnscaledTime;
        lockedLine?.Text = LockedText(cell.buildIndex);
    }

    /// <summary>The line shown for the last locked level pressed, "" when none shows.</summary>
    public string LockedLineText => lockedLine?.Text ?? "";

    private void StopRefusal()
    {
        if (_shaking is { Item: { } item })
        {
            PlaceItem(item, 0f);
        }

        _shaking = null;
        lockedLine?.Text = "";
    }

    /// <summary>Plays the level at <paramref name="buildIndex"/> when it is not locked; false when it is.</summary>
    public bool Choose(int buildIndex)
    {
        int levels = Runtime.Scenes.Count - 1;
        if (!IsOpen || buildIndex < 1 || buildIndex > Reached(levels))
        {
            return false;
        }

        IsOpen = false;
        GameManager.UIButtonClickTime = Time.UnscaledTime;
        GameManager.getInstance?.StopAllRoutines();
        if (buildIndex == Current(Runtime.Scenes.Count))
        {
            // The stored level: normal play, through the loader, so its win moves the progress on.
            LevelPlay.EndReplay();
            Loader.instance?.LoadScene();
        }
        else
        {
            LevelPlay.StartReplay(buildIndex);
            Runtime.Scenes.Load(buildIndex);
        }

        return true;
    }

    /// <summary>Opens a cell of the own packs: a pack, a level of My levels, or the Import of a pasted code.</summary>
    public bool ChooseOwn(OwnChoice choice)
    {
        if (!IsOpen || OwnPackLinks.Open is not { } open)
        {
            return false;
        }

        if (choice is { Kind: OwnPackKind.Mine, Id: null })
        {
            Import();
            return true;
        }

        IsOpen = false;
        GameManager.UIButtonClickTime = Time.UnscaledTime;
        GameManager.getInstance?.StopAllRoutines();
        open(choice);
        return true;
    }

    /// <summary>The line under the title while an import is checked, or why a pasted code was refused.</summary>
    private void Say(string line)
    {
        StopRefusal();
        _refusedAt = Time.UnscaledTime;
        lockedLine?.Text = line;
    }

    /// <summary>
    /// Takes the code on the clipboard: the code's own checks and the level reader's at once, then the
    /// proof in the background; a proven level is kept in My levels and played. A bad code says why in
    /// one line and changes nothing.
    /// </summary>
    public void Import()
    {
        if (_proving != null)
        {
            return;
        }

        string? text = Runtime.Input.ClipboardText();
        if (string.IsNullOrWhiteSpace(text))
        {
            Say("Copy a level code first: the clipboard holds no text");
            return;
        }

        (string? json, _, IReadOnlyList<string> problems) = Trickle.Game.Content.ShareCode.Decode(text);
        if (json == null)
        {
            Runtime.Log.Info("Import refused: " + problems[0]);
            Say(problems[0]);
            return;
        }

        if (OwnPackLinks.Prove is not { } prove)
        {
            return;
        }

        Say("Proving the level\u2026");
        _provingJson = json;
        _proving = prove(json);
    }

    private void ImportProven()
    {
        Task<string?> task = _proving!;
        string json = _provingJson!;
        _proving = null;
        _provingJson = null;
        string? refused = task.IsCompletedSuccessfully ? task.Result : "the proof did not finish";
        if (refused != null)
        {
            Runtime.Log.Info("Import refused: " + refused);
            Say(refused);
            return;
        }

        try
        {
            (string id, string path) = Trickle.Game.Content.MyLevels.Save(OwnPackLinks.DataFolder!, json);
            Runtime.Log.Info($"Imported level {id}");
            ChooseOwn(new OwnChoice(OwnPackKind.Mine, id, path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Say("Cannot keep the level: " + Trickle.Engine.IO.Printable.Escape(ex.Message));
        }
    }

    /// <summary>Shows each cell's stars and lock, and each pack's line, as the store has them now.</summary>
    public void Refresh()
    {
        RefreshOwn();
        int levels = Runtime.Scenes.Count - 1;
        int reached = Reached(levels);
        int current = Current(Runtime.Scenes.Count);
        for (int i = 1; i < cells.Count; i++)
        {
            cells[i]?.Show(Data.GetStars(i), locked: i > reached, current: i == current, skipped: Data.IsSkipped(i));
        }

        foreach ((UiText text, int first, int last) in packLines)
        {
            int passed = 0, stars = 0;
            for (int i = first; i <= last; i++)
            {
                passed += i < reached || Data.LevelShow > levels ? 1 : 0;
                stars += Math.Clamp(Data.GetStars(i), 0, 3);
            }

            text.Text = string.Create(CultureInfo.InvariantCulture, $"{passed} / {last - first + 1} passed   {stars} / {3 * (last - first + 1)} stars");
        }
    }

    private void RefreshOwn()
    {
        foreach (LevelCell cell in ownCells)
        {
            cell.Show(cell.ownStarsKey is { } key ? Data.GetStarsOf(key) : 0, locked: false, current: false);

            // Endless and Import earn no stars of their own: no empty stars under them.
            foreach (Image? star in cell.stars)
            {
                star?.Visible = cell.ownStarsKey != null;
            }
        }

        foreach ((UiText text, OwnPackLine kind) in ownLines)
        {
            text.Text = kind == OwnPackLine.Made
                ? string.Create(CultureInfo.InvariantCulture, $"Streak {(OwnPackLinks.Today is { } today ? Data.DailyStreakOn(today) : 0)}   Endless {Data.EndlessLevel}, {Data.EndlessRun} in a row")
                : myLevelCount == 0 ? "Import a level code to play it here" : string.Create(CultureInfo.InvariantCulture, $"{myLevelCount} {(myLevelCount == 1 ? "level" : "levels")}");
        }
    }

    public void ScrollTo(float scroll)
    {
        float max = Math.Max(0f, contentHeight - (ListBottom - ListTop));
        _scroll = Math.Clamp(scroll, 0f, max);
        for (int i = 0; i < items.Count; i++)
        {
            MapItem item = items[i];
            PlaceItem(item, 0f);

            // Items scrolled past the list's edges go, so they neither show over the title nor take taps.
            bool inside = item.Top - _scroll >= ListTop - 1f && item.Bottom - _scroll <= ListBottom + 1f;
            if (item.Root.ActiveSelf != inside)
            {
                item.Root.SetActive(inside);
            }
        }
    }

    private void PlaceItem(MapItem item, float dx)
    {
        for (int k = 0; k < item.Rects.Length; k++)
        {
            item.Rects[k].Center = item.Homes[k] + new Vector2(dx, -_scroll);
        }
    }

    protected override void OnFrame()
    {
        if (_proving is { IsCompleted: true })
        {
            ImportProven();
        }

        if (!IsOpen)
        {
            return;
        }

        // The line of a proof under way stays until the proof ends.
        if (_proving != null)
        {
            _refusedAt = Time.UnscaledTime;
        }

        if (lockedLine is { Text.Length: > 0 } && Time.UnscaledTime - _refusedAt > LockedLineSeconds)
        {
            lockedLine.Text = "";
        }

        if (_shaking is { Item: { } shaken })
        {
            float t = Time.UnscaledTime - _refusedAt;
            if (t >= ShakeSeconds)
            {
                PlaceItem(shaken, 0f);
                _shaking = null;
            }
            else
            {
                PlaceItem(shaken, ShakeWidth * (1f - (t / ShakeSeconds)) * MathF.Sin(t * 50f));
            }
        }

        Trickle.Engine.Input.InputState input = Runtime.Input;
        if (input.WheelDelta != 0f)
        {
            ScrollTo(_scroll - (input.WheelDelta * WheelStep));
        }

        float y = Runtime.Ui.ScreenToCanvas(input.PointerPosition).Y;
        if (input.PointerWentDown)
        {
            _dragging = y >= ListTop;
            Dragged = false;
            _dragFrom = y;
            _scrollFrom = _scroll;
        }
        else if (input.PointerHeld && _dragging)
        {
            if (MathF.Abs(y - _dragFrom) > DragSlop)
            {
                Dragged = true;
            }

            if (Dragged)
            {
                ScrollTo(_scrollFrom - (y - _dragFrom));
            }
        }
        else if (!input.PointerHeld)
        {
            _dragging = false;
        }
    }
}

/// <summary>Which line an own pack's heading carries.</summary>
public enum OwnPackLine
{
    Made,
    Mine,
}

/// <summary>A piece of the map's list: a root object and the places of its rectangles when not scrolled.</summary>
public sealed class MapItem(SceneObject root, UiRect[] rects)
{
    public SceneObject Root { get; } = root;

    public UiRect[] Rects { get; } = rects;

    public Vector2[] Homes { get; } = [.. rects.Select(r => r.Center)];

    public float Top { get; } = rects.Min(r => r.Center.Y - (r.Size.Y / 2f));

    public float Bottom { get; } = rects.Max(r => r.Center.Y + (r.Size.Y / 2f));
}

/// <summary>One level on the map: its number, its best stars, a lock or the mark of the current level.</summary>
public sealed class LevelCell : Component
{
    public int buildIndex;
    public LevelMap? map;

    /// <summary>For a cell of the own packs: what it opens, and the key of its stars.</summary>
    public OwnChoice? own;
    public string? ownStarsKey;

    /// <summary>The cell's pieces as the map moves them.</summary>
    public MapItem? Item { get; set; }
    public Image? face;
    public UiText? number;
    public Image?[] stars = [];
    public SceneObject? lockIcon;
    public Image? currentMark;

    /// <summary>The word "skipped" in place of the stars of a level skipped and not won since.</summary>
    public UiText? skippedMark;

    /// <summary>The cell's place when the list is not scrolled.</summary>
    public Vector2 Home { get; set; }

    /// <summary>Where its pack's heading begins when the list is not scrolled.</summary>
    public float PackTop { get; set; }

    public bool Locked { get; private set; }

    public int StarsShown { get; private set; }

    /// <summary>The cell shows the level as skipped.</summary>
    public bool SkippedShown { get; private set; }

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Click);
        }
    }

    public void Click()
    {
        if (map == null || map.Dragged)
        {
            return;
        }

        if (own != null)
        {
            map.ChooseOwn(own);
            return;
        }

        if (!map.Choose(buildIndex) && Locked)
        {
            map.Refuse(this);
        }
    }

    public void Show(int starCount, bool locked, bool current, bool skipped = false)
    {
        Locked = locked;
        SkippedShown = skipped && !locked;
        StarsShown = locked || SkippedShown ? 0 : Math.Clamp(starCount, 0, 3);
        face?.Color = locked ? new Color4(0.55f, 0.6f, 0.68f, 1f) : current ? new Color4(0.25f, 0.6f, 0.95f, 1f) : new Color4(0.97f, 0.98f, 1f, 1f);
        number?.Color = locked ? new Color4(1f, 1f, 1f, 0.55f) : current ? Color4.White : new Color4(0.13f, 0.19f, 0.3f, 1f);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i]?.Color = i < StarsShown ? new Color4(1f, 0.78f, 0.2f, 1f) : new Color4(0.2f, 0.3f, 0.45f, locked || SkippedShown ? 0f : 0.25f);
        }

        skippedMark?.Visible = SkippedShown;

        lockIcon?.GetComponent<Image>()?.Visible = locked;
        if (lockIcon != null)
        {
            foreach (SceneObject child in lockIcon.Children)
            {
                child.GetComponent<Image>()?.Visible = locked;
            }
        }

        currentMark?.Visible = current;
    }
}

/// <summary>Opens or closes the level map.</summary>
public sealed class MapButton : Component
{
    public bool closes;

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Click);
        }
    }

    public void Click()
    {
        if (closes)
        {
            LevelMap.Instance?.Close();
        }
        else if (PlaySession.OwnStarsKey != null && OwnPackLinks.Open is { } open)
        {
            // From a pack of the player's own, Levels goes back to the build's levels first.
            open(new OwnChoice(OwnPackKind.Home));
        }
        else
        {
            LevelMap.Instance?.Open();
        }
    }
}

/// <summary>The map's Create: opens the level editor on a new level; Close comes back to the level the map was opened on.</summary>
public sealed class CreateButton : Component
{
    protected override void OnCreated() => GetComponent<Button>()?.AddListener(Click);

    public void Click()
    {
        int back = Math.Max(1, Runtime.Scenes.ActiveIndex);
        if (Trickle.Game.Content.Editor.LevelEditor.Boot(Runtime, null, back) is { } why)
        {
            Log.Warning("Editor: " + why);
        }
    }
}
