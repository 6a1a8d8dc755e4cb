/*
 * Plays the real game through GameFixture to check the sound switch, the cues a run plays and the
 * liquid colours a theme gives. A test boots a fixture, taps or pours, lets frames run, then
 * compares the scene with the stored settings. Options put into the fixture's Store go in before
 * Boot, so that the game starts with them. A restart is played by a second fixture on the first
 * one's DataFolder. Data, GameManager and PlayHelpers.Controller are reached statically, so they
 * are read with the fixture booted last in mind.
 */
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.Services;

namespace Trickle.Game.Tests;

public class SoundAndThemeTests
{
    private const string SoundButton = "Canvas/InGamePanel/SoundButton";
    private const string ThemeButton = "Canvas/StartPanel/ThemeButton";

    // Four releases straight into a glass that wants forty: a sure loss.
    private const string ShortPour = """
        { "play": { "spawnerCount": 4, "targetEndPoint": 40 }, "spawner": { "position": [0, 5.5] } }
        """;

    [Fact]
    public void TheSoundSwitchFlipsTheStoredOptionAndANewRunOpensWithIt()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.PressStart();
        fx.TapOn(SoundButton);
        Assert.Equal(0, fx.StoredOnDisk()["Sound"]);
        // The two images are separate children, so both are checked: a switch that changed just
        // one would leave both or neither showing.
        Assert.False(fx.Find(SoundButton + "/IMG On").ActiveSelf);
        Assert.True(fx.Find(SoundButton + "/IMG Off").ActiveSelf);

        // The game starts again on the same settings file.
        using var again = new GameFixture(dataFolder: fx.DataFolder);
        again.Boot();
        again.Host.RunFrame();
        // Nothing has been tapped in this run yet, so the off state must have been carried over.
        // The tap further down then shows that the switch also goes back to 1.
        Assert.False(Data.Sound);
        Assert.True(again.Find(SoundButton + "/IMG Off").ActiveSelf);
        Assert.False(again.Find(SoundButton + "/IMG On").ActiveSelf);

        again.TapOn(SoundButton);
        Assert.Equal(1, again.StoredOnDisk()["Sound"]);
        Assert.True(again.Find(SoundButton + "/IMG On").ActiveSelf);
    }

    [Fact]
    public void AWinPlaysPourGlassAndWinCuesAndSoundOffPlaysNone()
    {
        // A level every pour wins: the spawner straight above the glass, as in samples/pour.json.
        string dir = TestFiles.LevelsFolder(("01-pour.json", File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json"))));
        using var fx = new GameFixture(levelsFolder: dir);
        fx.Boot();
        fx.PressStart();
        fx.PourAll();
        // The result of this wait is not checked. A run that had not ended in a win would fail on
        // the log line below.
        fx.Host.RunUntil(() => !GameManager.IsGameStarted, 600);

        Assert.Contains("Win", fx.Host.LogLines.Messages);
        // One pour cue is expected per release. Comparing with the fixture's own tally keeps the
        // test independent of how many pours the sample level has.
        Assert.Equal(fx.Releases(), fx.Sound.Played.Count(c => c == SoundCues.Pour));
        Assert.Contains(SoundCues.Glass, fx.Sound.Played);
        Assert.Equal(1, fx.Sound.Played.Count(c => c == SoundCues.Win));
        Assert.DoesNotContain(SoundCues.Loss, fx.Sound.Played);

        using var quiet = new GameFixture(levelsFolder: dir);
        quiet.Store.SetInt("Sound", 0);
        quiet.Boot();
        quiet.PressStart();
        quiet.PourAll();
        quiet.Host.RunUntil(() => !GameManager.IsGameStarted, 600);
        // Without this check an empty cue list would prove nothing, since a run that released no
        // water has nothing to play.
        Assert.True(quiet.Releases() > 0);
        Assert.Empty(quiet.Sound.Played);
    }

    [Fact]
    public void ALossPlaysTheLossCueOnce()
    {
        string dir = TestFiles.LevelsFolder(("01-level.json", ShortPour));
        // The fixture is declared inside the try, so it is disposed before the finally block
        // deletes its levels folder, and the folder goes even when an assertion throws.
        try
        {
            using var fx = new GameFixture(levelsFolder: dir);
            fx.Boot();
            fx.PressStart();
            fx.PourAll();
            fx.Host.RunUntil(() => !GameManager.IsGameStarted, 600);

            Assert.Contains("Lose", fx.Host.LogLines.Messages);
            Assert.Equal(1, fx.Sound.Played.Count(c => c == SoundCues.Loss));
            Assert.DoesNotContain(SoundCues.Win, fx.Sound.Played);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheThemeSwitchCyclesTheLooksGivesThemToTheSpawnerAndANewRunKeepsIt()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunFrames(40); // the start panel answers once it has faded in
        GameData data = PlayHelpers.Controller.gameData;
        // Other tests here use theme index 2, so the list needs at least three looks.
        Assert.True(data.preferences.Length >= 3);
        // Fetched once and kept over the taps: the switch has to recolour the spawner already in
        // the scene, not one built later.
        Rillet_Spawner spawner = fx.Runtime.Scene.FindFirst<Rillet_Spawner>()!;
        Assert.Equal(data.preferences[0].fillColor, spawner.FillColor);

        int n = data.preferences.Length;
        for (int tap = 1; tap <= n; tap++)
        {
            fx.TapOn(ThemeButton);
            // Taps start from theme 0 and wrap at the end of the list. With three themes, taps 1,
            // 2 and 3 give 1, 2 and 0.
            int theme = tap % n;
            Assert.Equal(theme, fx.StoredOnDisk()["Theme"]);
            Assert.Equal(data.preferences[theme].fillColor, spawner.FillColor);
            Assert.Equal(data.preferences[theme].fresnelColor, spawner.StrokeColor);
            Assert.Equal(data.preferences[theme].name, fx.Find(ThemeButton + "/ThemeName").GetComponent<Trickle.Engine.UI.UiText>()!.Text);
        }

        Assert.False(GameManager.IsGameStarted); // a theme tap is not a start
        // The loop ended back on theme 0, which is also what a fresh store starts with. One more
        // tap stores 1, so the next run can show that it really read the setting.
        fx.TapOn(ThemeButton);

        using var again = new GameFixture(dataFolder: fx.DataFolder);
        again.Boot();
        again.Host.RunFrame();
        Rillet_Spawner next = again.Runtime.Scene.FindFirst<Rillet_Spawner>()!;
        Assert.Equal(1, Data.Theme);
        Assert.Equal(PlayHelpers.Controller.gameData.preferences[1].fillColor, next.FillColor);
        // The drops carry their own sprite colour, so the first one is checked as well as the
        // spawner's field.
        Assert.Equal(next.FillColor, next.WaterDropsObjects![0]!.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void TheBottleHoldsTheLiquidItPoursInEveryThemeAndFollowsTheSwitch()
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Theme", 1);
        fx.Boot();
        fx.Host.RunFrames(40);
        GameData data = PlayHelpers.Controller.gameData;
        SpriteRenderer liquid = fx.Runtime.Scene.FindFirst<BottlePose>()!.Liquid!;
        // The bottle's liquid is the theme's fill with its alpha replaced by 0.95, so comparing
        // with the plain fill colour would fail.
        Assert.Equal(data.preferences[1].fillColor.WithAlpha(0.95f), liquid.Color);

        fx.TapOn(ThemeButton);
        Assert.Equal(data.preferences[2].fillColor.WithAlpha(0.95f), liquid.Color);
        Assert.Equal(fx.Runtime.Scene.FindFirst<Rillet_Spawner>()!.FillColor.WithAlpha(0.95f), liquid.Color);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void InEveryThemeTheDropsAreNotThePinsColourAndThePathTintIsNotBrown(int theme)
    {
        // Level 5 has pins, and takes the theme's liquid.
        using var fx = new GameFixture();
        fx.Store.SetInt("Theme", theme);
        fx.Boot(5);
        fx.Host.RunFrames(40);
        Color4 drops = fx.Runtime.Scene.FindFirst<Rillet_Spawner>()!.FillColor;
        // Confirms that this level takes its liquid from the theme; otherwise the hue checks below
        // would test the same colour three times.
        Assert.Equal(PlayHelpers.Controller.gameData.preferences[theme].fillColor, drops);

        PipePin pin = fx.Runtime.Scene.FindFirst<PipePin>()!;
        // Black is the fallback for a missing colour key. Hue gives 0 for it, so a missing key
        // would be compared as if it were red.
        foreach (Color4 pinColor in new[] { pin.pin!.GetColor(PipePin.ColorKey, Color4.Black), pin.unpin!.GetColor(PipePin.ColorKey, Color4.Black) })
        {
            float apart = HueApart(Hue(drops), Hue(pinColor));
            Assert.True(apart >= 35f, $"theme {theme}: drops {drops} and a pin {pinColor} are only {apart:F0}° apart in hue");
        }

        Pipe start = fx.Runtime.Scene.FindAll<Pipe>().Single(p => p.statusType == PipeStatusType.Start);
        Color4 tint = start.Owner.FindChild("Bed")!.GetComponent<SpriteRenderer>()!.Color;
        // An untinted bed would make the hue check below say nothing about the path tint.
        Assert.NotEqual(Trickle.Game.Content.LevelBuilder.ChannelColor, tint); // the start pipe is on the path, so it is tinted
        float hue = Hue(tint);
        Assert.False(hue is >= 15f and <= 50f, $"theme {theme}: the path tint {tint} is brown (hue {hue:F0}°)");
    }

    /// <summary>
    /// Hue in degrees, from 0 up to but not including 360. The largest channel picks the sector:
    /// for (0, 112/255, 1) blue leads, so h is 4 - 0.439 = 3.561, or about 214°. Greys have no hue
    /// and return 0, the same as pure red.
    /// </summary>
    private static float Hue(Color4 c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        if (max - min < 1e-4f)
        {
            return 0f;
        }

        float h = max == c.R ? (c.G - c.B) / (max - min) : max == c.G ? 2f + ((c.B - c.R) / (max - min)) : 4f + ((c.R - c.G) / (max - min));
        // A red with more blue than green gives a negative h. For (1, 0, 0.5) it is -0.5, or -30°,
        // which wraps to 330°.
        return ((h * 60f) + 360f) % 360f;
    }

    /// <summary>
    /// Shortest way round the colour circle, from 0 to 180. Hues 350 and 10 differ by 340, so the
    /// result is 20.
    /// </summary>
    private static float HueApart(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void AStoredThemeOutsideTheListLeavesTheLevelsLookAndTheSwitchStartsAgainAtTheFirst(int stored)
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Theme", stored);
        fx.Boot();
        fx.Host.RunFrames(40);
        Rillet_Spawner spawner = fx.Runtime.Scene.FindFirst<Rillet_Spawner>()!;
        // With no theme at the stored index, the spawner keeps this blue until the switch is
        // tapped.
        Assert.Equal(new Color4(0f, 112f / 255f, 1f, 1f), spawner.FillColor);

        fx.TapOn(ThemeButton);
        int n = PlayHelpers.Controller.gameData.preferences.Length;
        // The switch steps on from the stored number and wraps: -1 goes to 0, and 99 goes to 100 %
        // n, which is 1 for a list of three. The second modulo keeps the index from being
        // negative, since % in C# keeps the sign of its left side.
        int expected = (((stored + 1) % n) + n) % n;
        Assert.Equal(expected, fx.StoredOnDisk()["Theme"]);
        Assert.Equal(PlayHelpers.Controller.gameData.preferences[expected].fillColor, spawner.FillColor);
    }

    [Fact]
    public void ALevelWithItsOwnLiquidColoursKeepsThem()
    {
        string dir = TestFiles.LevelsFolder(("01-level.json", """
            { "play": { "spawnerCount": 4, "targetEndPoint": 4 }, "spawner": { "position": [0, 5.5], "fillColor": "#FF0000" } }
            """));
        try
        {
            using var fx = new GameFixture(levelsFolder: dir);
            // A valid theme is stored on purpose: the level's own red has to win over a look that
            // could have been applied.
            fx.Store.SetInt("Theme", 2);
            fx.Boot();
            fx.Host.RunFrame();
            Assert.Equal(new Color4(1f, 0f, 0f, 1f), fx.Runtime.Scene.FindFirst<Rillet_Spawner>()!.FillColor);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
