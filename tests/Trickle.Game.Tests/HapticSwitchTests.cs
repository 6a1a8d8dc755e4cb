/*
 * Boots the game in a test fixture to check the vibration switch: a tap turns the "Haptic" option
 * on disk between 1 and 0, and one of two child pictures is active to match it.
 */
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Logging;

namespace Trickle.Game.Tests;

public class HapticSwitchTests
{
    [Fact]
    public void EachTapFlipsTheStoredOptionOnDiskAndThePicturesFollow()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.PressStart();
        SceneObject on = fx.Find(PlayHelpers.VibrationButton + "/IMG On");
        SceneObject off = fx.Find(PlayHelpers.VibrationButton + "/IMG Off");
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        fx.TapOn(PlayHelpers.VibrationButton);
        Assert.Equal(0, fx.StoredOnDisk()["Haptic"]);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        // Compared to two decimal places, since the tap happens a little apart from the moment the
        // clock is read here.
        Assert.Equal(fx.Host.Clock.UnscaledTime, GameManager.UIButtonClickTime, 2);

        fx.TapOn(PlayHelpers.VibrationButton);
        Assert.Equal(1, fx.StoredOnDisk()["Haptic"]);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
    }

    [Fact]
    public void TheSwitchOpensShowingTheStoredOption()
    {
        using var fx = new GameFixture();
        // Stored before Boot, so the switch already finds 0 when it opens and no tap is involved.
        fx.Store.SetInt("Haptic", 0);
        fx.Boot();
        fx.Host.RunFrame();

        Assert.False(fx.Find(PlayHelpers.VibrationButton + "/IMG On").ActiveSelf);
        Assert.True(fx.Find(PlayHelpers.VibrationButton + "/IMG Off").ActiveSelf);
    }

    [Fact]
    public void ASwitchWithoutAButtonSaysSoAndStaysInert()
    {
        using var fx = new GameFixture();
        fx.Boot();
        // With no button on the object, the switch must log an error and leave its field null, not
        // throw during the frame.
        SceneObject bare = fx.Runtime.Scene.Create("Bare switch");
        HapticUI haptic = bare.AddComponent<HapticUI>();
        fx.Host.RunFrame();

        Assert.Contains((LogLevel.Error, "HapticUI -> Script Butonu Bulamadı!"), fx.Host.LogLines.Lines);
        Assert.Null(haptic.button);
    }
}
