/*
 * Drives the settings panel, the pause on lost focus and the colour-blind aid through a running
 * game, then checks what the screen shows, what the game reads and what is stored on disk. A test
 * boots a fixture, waits until panels and board take touches, acts by taps or keys, and reads the
 * outcome. Where a restart matters, a second fixture is made on the first one's data folder. Data
 * is reached statically, so it is read after the fixture it should speak for has been made.
 */
using System.Text;
using Rillet;
using TolvaneGames;
using Trickle.Engine.Input;
using Trickle.Engine.Logging;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

/// <summary>
/// The settings panel: opened from the start card's gear and the pause panel, each control stores its
/// option at once, every option is read back by a game started again on the same folder, and an old
/// settings file keeps what it held.
/// </summary>
public class SettingsTests
{
    private const string Panel = "Canvas/SettingsPanel";
    private const string Gear = "Canvas/StartPanel/SettingsButton";

    /// <summary>
    /// The wait lets the start panel fade in, as its gear takes no taps before that. Checking
    /// IsOpen here makes a failed opening show at once, rather than as a wrong value further on.
    /// </summary>
    private static void OpenFromStartCard(GameFixture fx)
    {
        fx.Boot(PlayHelpers.PlainLevel);
        fx.Host.RunSeconds(1.05f);
        fx.TapOn(Gear);
        Assert.True(fx.Find(Panel).GetComponent<SettingsPanel>()!.IsOpen);
    }

    /// <summary>
    /// The control is looked up again for each tap, so it is hit where it stands at that moment.
    /// </summary>
    private static void Press(GameFixture fx, string control, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            fx.TapOn(Panel + "/" + control);
        }
    }

    /// <summary>
    /// A path may name a text itself, such as SoundValue, or a button whose label is a child called
    /// Text; the second lookup runs when the first finds no text. A path that is not in the scene
    /// throws in Find.
    /// </summary>
    private static string Text(GameFixture fx, string path) =>
        (fx.Find(Panel + "/" + path).GetComponent<UiText>() ?? fx.Find(Panel + "/" + path + "/Text").GetComponent<UiText>())!.Text;

    /// <summary>
    /// Each row is one press away from the default: sound 80 - 10 = 70, music 50 + 10 = 60, a
    /// switch flipped to its other state, or a scale picked by its own button. Volumes and scales
    /// are stored as whole percentages, switches as 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("SoundDown", "SoundVolume", 70, "SoundValue", "70%")]
    [InlineData("MusicUp", "MusicVolume", 60, "MusicValue", "60%")]
    [InlineData("FullScreenButton", "FullScreen", 1, "FullScreenButton", "On")]
    [InlineData("ColourAidButton", "ColourAid", 1, "ColourAidButton", "On")]
    [InlineData("FocusPauseButton", "FocusPause", 0, "FocusPauseButton", "Off")]
    [InlineData("Scale150", "UiScale", 150, "Scale150", "150%")]
    [InlineData("Scale125", "UiScale", 125, "Scale125", "125%")]
    public void EachOptionIsStoredAtOnceAndShownAgainByAGameStartedAgain(string control, string key, int stored, string shownAt, string shown)
    {
        using var first = new GameFixture();
        OpenFromStartCard(first);
        Press(first, control);
        // Read straight after the press, with the panel still open. The first game is also still
        // running when the second starts, so the value cannot owe its place on disk to a closing
        // step.
        Assert.Equal(stored, first.StoredOnDisk()[key]);

        using var again = new GameFixture(dataFolder: first.DataFolder);
        OpenFromStartCard(again);
        // The fallback of -1 tells a missing key from a stored 0, which is what the focus switch
        // leaves.
        Assert.Equal(stored, again.Store.GetInt(key, -1));
        Assert.Equal(shown, Text(again, shownAt));
        if (control.StartsWith("Scale", StringComparison.Ordinal))
        {
            // The chosen scale is the one lit.
            Image face = again.Find(Panel + "/" + control).GetComponent<Image>()!;
            // The Done button's colour serves as the sample of a lit face, and Scale100, not
            // chosen in these rows, as the unlit one.
            Assert.Equal(again.Find(Panel + "/DoneButton").GetComponent<Image>()!.Color, face.Color);
            Assert.NotEqual(face.Color, again.Find(Panel + "/Scale100").GetComponent<Image>()!.Color);
        }
    }

    /// <summary>
    /// Steps are ten wide and stop at the ends. Sound goes 80, 90, 100 and stays there on the third
    /// press; downwards it reaches 0 on the eighth press and the ninth changes nothing. Music from
    /// 50 reaches 100 on the fifth of seven. A switch pressed an even number of times is back where
    /// it began, while a scale button chooses and does not toggle, so pressing it twice keeps 150.
    /// </summary>
    [Theory]
    [InlineData("SoundUp", 3, "SoundVolume", 100)] // from 80: held at the top
    [InlineData("SoundDown", 9, "SoundVolume", 0)] // held at silence
    [InlineData("MusicDown", 2, "MusicVolume", 30)]
    [InlineData("MusicUp", 7, "MusicVolume", 100)]
    [InlineData("ColourAidButton", 2, "ColourAid", 0)]
    [InlineData("FullScreenButton", 3, "FullScreen", 1)]
    [InlineData("Scale150", 2, "UiScale", 150)]
    public void TheControlsStepTheStoredValuesWithinTheirRange(string control, int presses, string key, int expected)
    {
        using var fx = new GameFixture();
        OpenFromStartCard(fx);
        Press(fx, control, presses);
        Assert.Equal(expected, fx.StoredOnDisk()[key]);
    }

    [Fact]
    public void AnOldSettingsFileLoadsUnchangedAndItsNewOptionsReadTheirDefaults()
    {
        string folder = Directory.CreateTempSubdirectory("trickle-old-settings-").FullName;
        // The file has to lie in the folder before the fixture is made on it, so that the game
        // starts with these values.
        File.WriteAllText(Path.Combine(folder, "settings.json"),
            """{"format": 1, "values": {"Level": 5, "LevelShow": 5, "Haptic": 0, "Sound": 1, "Theme": 2, "Stars3": 2}}""", Encoding.UTF8);
        using var fx = new GameFixture(dataFolder: folder);
        fx.Boot();
        // Stored numbers come back in their own types: Haptic 0 reads as false, Sound 1 as true,
        // and the key Stars3 answers GetStars(3).
        Assert.Equal((5, 5, false, true, 2, 2), (Data.Level, Data.LevelShow, Data.Haptic, Data.Sound, Data.Theme, Data.GetStars(3)));
        // None of these keys is in the file, so the values are the defaults: sound 80, music 50,
        // windowed, scale 100, colour aid off and focus pause on.
        Assert.Equal((80, 50, false, 100, false, true), (Data.SoundVolume, Data.MusicVolume, Data.FullScreen, Data.UiScale, Data.ColourAid, Data.FocusPause));
        Assert.Null(Data.WindowPlace);

        // A change of one option writes it beside the old keys, which keep their values.
        fx.Host.RunSeconds(1.05f);
        fx.TapOn(Gear);
        Press(fx, "MusicDown");
        IReadOnlyDictionary<string, int> disk = fx.StoredOnDisk();
        Assert.Equal(40, disk["MusicVolume"]);
        Assert.Equal((5, 5, 0, 1, 2, 2), (disk["Level"], disk["LevelShow"], disk["Haptic"], disk["Sound"], disk["Theme"], disk["Stars3"]));
        // Six old keys plus MusicVolume make seven. Reading a default, or opening the panel that
        // shows it, must not write that default to the file.
        Assert.Equal(7, disk.Count);
    }

    /// <summary>
    /// Volumes are held to 0 to 100, so -50 gives 0 and 9999 gives 100. Switches follow a rule of
    /// their own: FullScreen 2 reads as off although 1 would be nearer, and FocusPause 7 reads as
    /// on, because each departs from its default on one exact value.
    /// </summary>
    [Theory]
    [InlineData("SoundVolume", -50, 0)]
    [InlineData("SoundVolume", 9999, 100)]
    [InlineData("MusicVolume", int.MinValue, 0)]
    [InlineData("FullScreen", 2, 0)] // only 1 is on
    [InlineData("ColourAid", -1, 0)]
    [InlineData("FocusPause", 7, 1)] // only 0 is off
    [InlineData("FocusPause", 0, 0)]
    public void AnOptionOutOfRangeInTheFileReadsAsTheNearestAllowed(string key, int stored, int read)
    {
        string folder = Directory.CreateTempSubdirectory("trickle-odd-settings-").FullName;
        // The invariant culture keeps the digits and the minus sign valid JSON whatever the
        // machine's language.
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"format\": 1, \"values\": {\"" + key + "\": " + stored.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}");
        using var fx = new GameFixture(dataFolder: folder);
        OpenFromStartCard(fx);
        // Brings switches to 0 or 1 so that one expected number fits every row. The last arm takes
        // whatever is left as FocusPause, so a row with a new key needs an arm of its own.
        int value = key switch
        {
            "SoundVolume" => Data.SoundVolume,
            "MusicVolume" => Data.MusicVolume,
            "FullScreen" => Data.FullScreen ? 1 : 0,
            "ColourAid" => Data.ColourAid ? 1 : 0,
            _ => Data.FocusPause ? 1 : 0,
        };
        Assert.Equal(read, value);

        // The panel shows the value as read.
        string shown = key switch
        {
            "SoundVolume" => Text(fx, "SoundValue"),
            "MusicVolume" => Text(fx, "MusicValue"),
            _ => Text(fx, key + "Button"),
        };
        // A volume read as 100 must show as "100%"; a switch read as 1 shows "On" and one read as
        // 0 "Off".
        Assert.Equal(key.EndsWith("Volume", StringComparison.Ordinal) ? read.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%" : (read == 1 ? "On" : "Off"), shown);
    }

    /// <summary>
    /// The scales on offer are 100, 125 and 150. A stored 130 is 5 from 125 and 20 from 150, so it
    /// gives 125; a monitor at 118 is 7 from 125 and 18 from 100, so it gives 125 too.
    /// </summary>
    [Theory]
    [InlineData(250, 100, 150)] // not offered: the nearest offered
    [InlineData(130, 0, 125)]
    [InlineData(0, 150, 150)] // not chosen: the monitor's
    [InlineData(0, 118, 125)]
    [InlineData(125, 150, 125)] // the player's choice beats the monitor's
    public void TheInterfaceScaleIsThePlayersChoiceElseTheMonitorsNearestOffered(int stored, int monitor, int expected)
    {
        using var fx = new GameFixture();
        // A zero in the row means that no choice was made, so the key is left out of the store
        // altogether instead of being written as 0.
        if (stored != 0)
        {
            fx.Store.SetInt("UiScale", stored);
        }

        Data.MonitorScale = monitor == 0 ? 100 : monitor; // this game's own, gone with its session
        Assert.Equal(expected, Data.UiScale);
    }

    /// <summary>
    /// A negative position is a valid place and is kept. The size decides: a width of 99 or a
    /// height of 5000 makes the whole place read as none.
    /// </summary>
    [Theory]
    [InlineData(120, -30, 800, 600, true)]
    [InlineData(0, 0, 99, 600, false)] // not a window's size: none remembered
    [InlineData(0, 0, 800, 5000, false)]
    public void TheWindowsPlaceIsRememberedInOneWriteAndReadBackByTheNextRun(int x, int y, int w, int h, bool kept)
    {
        using var first = new GameFixture();
        // Counts writes from here, so that the four numbers and the full-screen flag together are
        // seen to cost a single one.
        int writes = first.Store.Writes;
        if (kept)
        {
            Data.RememberWindow(x, y, w, h, fullScreen: true);
            Assert.Equal(writes + 1, first.Store.Writes);
        }
        else
        {
            // Sets the raw keys and goes round RememberWindow, so it is the reading side that has
            // to refuse the size.
            foreach ((string key, int value) in new[] { ("WindowX", x), ("WindowY", y), ("WindowWidth", w), ("WindowHeight", h) })
            {
                first.Store.SetInt(key, value);
            }

            // Puts the odd values on disk before the second game starts; otherwise a missing place
            // could simply mean that nothing had been saved.
            first.Store.Flush();
        }

        using var again = new GameFixture(dataFolder: first.DataFolder);
        Assert.Equal(kept ? (x, y, w, h) : null, Data.WindowPlace);
        // One flag fits both cases: the kept row stored full screen as true, and the others never
        // set it, so it reads its default of off.
        Assert.Equal(kept, Data.FullScreen);
    }

    [Fact]
    public void ThePausePanelOpensTheSettingsAndEscapeBacksOutToThePause()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        Escape(fx);
        PausePanel pause = fx.Find("Canvas/PausePanel").GetComponent<PausePanel>()!;
        Assert.True(pause.IsOpen);

        fx.TapOn("Canvas/PausePanel/SettingsButton");
        SettingsPanel settings = fx.Find(Panel).GetComponent<SettingsPanel>()!;
        Assert.True(settings.IsOpen);
        Assert.Equal(1f, fx.Find(Panel).GetComponent<PanelGroup>()!.Alpha);
        Assert.Contains((LogLevel.Info, SettingsPanel.ShownLine), fx.Host.LogLines.Lines);

        // The pause panel's buttons lie under the settings: a press on Quit's place is the panel's.
        fx.TapOn("Canvas/PausePanel/QuitButton");
        // The settings must catch the press; if it fell through to the button below, the game
        // would be asked to quit.
        Assert.False(fx.Runtime.QuitRequested);

        Escape(fx);
        Assert.False(settings.IsOpen);
        Assert.True(pause.IsOpen);
        // Escape closes just the upper panel. The clock staying at zero shows that leaving the
        // settings has not resumed the play.
        Assert.Equal(0f, fx.Runtime.Clock.TimeScale);

        // Opened again and closed by Done: the pause still stands until Resume.
        fx.TapOn("Canvas/PausePanel/SettingsButton");
        Press(fx, "DoneButton");
        Assert.False(settings.IsOpen);
        Assert.True(pause.IsOpen);
        // The line is logged once for each opening, and the panel was opened twice.
        Assert.Equal(2, fx.Host.LogLines.Lines.Count(l => l == (LogLevel.Info, SettingsPanel.ShownLine)));
    }

    [Fact]
    public void TheVolumesReachTheSoundPlayerAndTheSoundSwitchSilencesTheMusic()
    {
        using var fx = new GameFixture();
        OpenFromStartCard(fx);
        // The player takes fractions of one, so the default percentages 80 and 50 arrive as 0.8
        // and 0.5.
        Assert.Equal((0.8f, 0.5f), fx.Sound.Volumes);
        Press(fx, "SoundDown", 2);
        Press(fx, "MusicUp");
        // Two steps down from 80 and one step up from 50 both end at 60 per cent; four decimals
        // allow for float rounding.
        Assert.Equal(0.6f, fx.Sound.Volumes.Effects, 4);
        Assert.Equal(0.6f, fx.Sound.Volumes.Music, 4);

        // The settings are closed first, because the sound switch lies outside that panel.
        Press(fx, "DoneButton");
        fx.TapOn(PlayHelpers.SoundButton);
        Assert.Equal(0.6f, fx.Sound.Volumes.Effects, 4);
        // The switch takes the music to zero at the player, while the effects keep their level of
        // 0.6.
        Assert.Equal(0f, fx.Sound.Volumes.Music);
    }

    /// <summary>
    /// The key is held for one frame and released for another, so a later call is seen as a new
    /// press and not as the same one still held.
    /// </summary>
    private static void Escape(GameFixture fx)
    {
        fx.Runtime.Input.SetKey(Key.Escape, true);
        fx.Host.RunFrame();
        fx.Runtime.Input.SetKey(Key.Escape, false);
        fx.Host.RunFrame();
    }

    [Fact]
    public void TheSettingsControlsLieOnTheirCardApartFromEachOther()
    {
        using var fx = new GameFixture();
        OpenFromStartCard(fx);
        RectF card = fx.Find(Panel + "/Card").GetComponent<UiRect>()!.Rect;
        var found = new List<Button>();
        fx.Find(Panel).GetComponentsInChildren(found);
        var buttons = found.Select(b => (b.Owner.Name, b.GetComponent<UiRect>()!.Rect)).ToList();
        // The count also keeps the loop below from passing on an empty list. It has to change
        // along with the controls on the panel.
        Assert.Equal(11, buttons.Count); // two volumes' two, three scales, three switches and Done
        foreach ((string name, RectF r) in buttons)
        {
            Assert.True(r.X >= card.X && r.Y >= card.Y && r.X + r.Width <= card.X + card.Width && r.Y + r.Height <= card.Y + card.Height, name);
            // A button is kept from being compared with itself by its name, which relies on each
            // button here having its own.
            Assert.DoesNotContain(buttons, o => o.Name != name && Overlap(o.Rect, r));
        }
    }

    /// <summary>
    /// Rectangles that merely touch do not overlap: with one spanning 0 to 10 and the other 10 to
    /// 20, the strict test 10 &lt; 10 fails.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

/// <summary>
/// Another window taking the focus pauses the play (while the option is on), and the focus coming back
/// never pours, whether the click that brought it is let go at once or held.
/// </summary>
public class FocusPauseTests
{
    /// <summary>
    /// The number is the frames between the focus and the press. At 60 frames a second, 25 is about
    /// 0.42 seconds, just inside the half second in which a press counts as the returning one. With
    /// the pause off, that guard alone keeps the board from pouring.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(true, 3)] // the press reaches the window a few frames after the focus
    [InlineData(false, 3)]
    [InlineData(false, 25)]
    public void LosingTheFocusPausesUnlessTurnedOffAndTheClickThatBringsItBackDoesNotPour(bool pauseOnLoss, int pressAfterFrames)
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        // Set after the boot, so the option has to be honoured as it stands when the focus goes,
        // not just as it was at the start.
        fx.Store.SetInt("FocusPause", pauseOnLoss ? 1 : 0);
        fx.PressStart();
        int releases = PlayHelpers.Controller.spawnerCount;

        fx.Focus.HasFocus = false;
        fx.Host.RunSeconds(2f);
        PausePanel pause = fx.Find("Canvas/PausePanel").GetComponent<PausePanel>()!;
        Assert.Equal(pauseOnLoss, pause.IsOpen);
        Assert.Equal(pauseOnLoss, fx.Runtime.Clock.TimeScale == 0f);
        // The loss is logged whether or not it pauses the play.
        Assert.Contains(FocusPause.LostLine, fx.Host.LogLines.Messages);

        // The player clicks on the board to come back, and holds the press for a while.
        fx.Focus.HasFocus = true;
        fx.Host.RunFrames(pressAfterFrames);
        fx.Host.PointerDown(fx.Board(PlayHelpers.FreeBoard));
        // Two seconds outlast both the return window and the usual second, so a press that began
        // as the returning click must stay ignored for as long as it is held.
        fx.Host.RunSeconds(2f);
        fx.Host.PointerUp();
        fx.Host.RunFrame();
        Assert.Equal(releases, PlayHelpers.Controller.spawnerCount);
        // The click on the board must not close the pause either; that is left to Resume.
        Assert.Equal(pauseOnLoss, pause.IsOpen);

        // Back in play, the board pours as before once the usual second is over.
        pause.Resume();
        // Resume is called in both cases, also where the panel never opened, and the usual second
        // then has to pass before the board answers.
        fx.Host.RunSeconds(1.1f);
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunFrames(2);
        Assert.Equal(releases - 1, PlayHelpers.Controller.spawnerCount);
    }

    [Fact]
    public void AFocusThatComesBackWithThePointerUpLetsTheBoardPourOnceTheGuardIsOver()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        // Turning the pause off leaves the guard on the board as the thing under test, with no
        // panel in the way.
        fx.Store.SetInt("FocusPause", 0);
        fx.PressStart();
        int releases = PlayHelpers.Controller.spawnerCount;
        fx.Focus.HasFocus = false;
        fx.Host.RunFrames(3);
        fx.Focus.HasFocus = true;
        fx.Host.RunFrames(3);

        // A tap at once is the returning click's: not taken.
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunFrames(2);
        // Three frames after the return is well inside the window, so this tap is spent as the
        // returning click and the count stays.
        Assert.Equal(releases, PlayHelpers.Controller.spawnerCount);

        // The guard lasts the half second in which a press still counts as the returning one, then the usual second.
        fx.Host.RunSeconds(FocusPause.ReturnWindow + 1.1f);
        // With a window of half a second this waits 1.6 seconds: 0.5 for the window, 1 for the
        // usual guard and 0.1 to spare.
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunFrames(2);
        Assert.Equal(releases - 1, PlayHelpers.Controller.spawnerCount);
    }
}

/// <summary>The colour-blind aid: each water colour carries its own pattern, and each kind of gate its own shape.</summary>
public class ColourAidTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachColourOfATwoColourLevelCarriesItsOwnPatternWhileTheAidIsOn(bool aid)
    {
        using var fx = new GameFixture();
        // The level must have two water colours, which the count of spawners below confirms.
        fx.Boot(21);
        Data.ColourAid = aid;
        fx.PressStart();
        fx.Host.PointerDown(fx.Board(PlayHelpers.FreeBoard));
        fx.Host.RunSeconds(1.5f);
        fx.Host.PointerUp();
        fx.Host.RunFrames(30);

        var spawners = new List<Rillet_Spawner>();
        // The place of a spawner in this list is its colour's index, so balls of spawners[0] are
        // matched with PatternOf(0) and those of spawners[1] with PatternOf(1).
        LevelColours.WaterSpawners(fx.Runtime.Scene, spawners);
        Assert.Equal(2, spawners.Count);
        List<MetaballParticleClass> balls = fx.Runtime.Scene.FindAll<MetaballParticleClass>();
        int first = balls.Count(b => b.SpawnerParent == spawners[0]);
        int second = balls.Count(b => b.SpawnerParent == spawners[1]);
        // Both colours need a fair number of balls in play, or the checks on their marks would
        // prove little.
        Assert.True(first > 5 && second > 5, $"{first} and {second} balls in play");

        var marks = new List<BallMark>();
        ColourAid.Marks(fx.Runtime.Scene, marks);
        if (!aid)
        {
            Assert.Empty(marks);
            return;
        }

        // One mark for each ball: a ball without a mark, or a mark without a ball, breaks the sum.
        Assert.Equal(first + second, marks.Count);
        Assert.Equal(first, marks.Count(m => m.Sprite == ColourAid.PatternOf(0)));
        Assert.Equal(second, marks.Count(m => m.Sprite == ColourAid.PatternOf(1)));
        Assert.NotEqual(ColourAid.PatternOf(0), ColourAid.PatternOf(1));

        // Each mark sits on a ball of its colour.
        foreach (MetaballParticleClass ball in balls.Where(b => b.SpawnerParent == spawners[1]))
        {
            // Positions can be compared exactly because no frame runs between collecting the balls
            // and making the marks.
            Assert.Contains(marks, m => m.Position == ball.Transform.Position && m.Sprite == ColourAid.PatternOf(1));
        }
    }

    [Fact]
    public void EachKindOfGateShowsItsOwnShapeOnceTheAidIsSwitchedOnInThePanel()
    {
        using var fx = new GameFixture();
        fx.Boot(16);
        fx.Host.RunSeconds(1.05f);
        List<Cloner> gates = fx.Runtime.Scene.FindAll<Cloner>();
        // At least three kinds of gate are needed for the comparison of shapes to mean something;
        // a change to this level that removes kinds fails here.
        Assert.True(gates.Select(g => g.cloneType).Distinct().Count() >= 3);
        Assert.All(gates, g => Assert.All(Shapes(g), s => Assert.False(s.Visible)));

        // The gates found above are kept across the switch, so the shapes have to appear on the
        // gates already standing, without a reload of the level.
        fx.TapOn("Canvas/StartPanel/SettingsButton");
        fx.TapOn("Canvas/SettingsPanel/ColourAidButton");
        fx.Host.RunFrame();
        var shapeOfKind = new Dictionary<CloneType, string>();
        foreach (Cloner gate in gates)
        {
            SpriteRenderer[] shapes = Shapes(gate);
            Assert.Equal(2, shapes.Length);
            Assert.All(shapes, s => Assert.True(s.Visible));
            // Both shapes of one gate must use the same sprite, so the first can speak for the
            // gate from here on.
            Assert.Single(shapes.Select(s => s.Sprite).Distinct());
            if (shapeOfKind.TryGetValue(gate.cloneType, out string? seen))
            {
                // A kind met before must show the sprite noted for it, so that gates of one kind
                // look alike.
                Assert.Equal(seen, shapes[0].Sprite);
            }

            shapeOfKind[gate.cloneType] = shapes[0].Sprite;
        }

        // Catches two kinds sharing a shape: three kinds with two different sprites would compare
        // 3 with 2.
        Assert.Equal(shapeOfKind.Count, shapeOfKind.Values.Distinct().Count());
    }

    /// <summary>
    /// Looks at the gate's direct children and picks them by name, so renaming them would leave the
    /// list empty and fail the count of two.
    /// </summary>
    private static SpriteRenderer[] Shapes(Cloner gate) =>
        [.. gate.Owner.Children.Where(c => c.Name == "Shape").Select(c => c.GetComponent<SpriteRenderer>()!)];
}
