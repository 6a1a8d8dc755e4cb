/*
 * Checks when a UI button counts as clicked, and how groups, scale and tap catching change that.
 * Make builds a scene with one button under a panel group, and the tests drive the host's pointer
 * over two fixed points, one on the button and one off it. The Clicks list records which listeners
 * ran and in what order. A press or release takes effect when the host next runs a frame, so
 * pointer calls are followed by one.
 */
using System.Numerics;
using Trickle.Engine.Hosting;
using Trickle.Engine.UI;

namespace Trickle.Engine.Tests.UI;

public class ButtonTests
{
    private sealed record Setup(TestHost Host, PanelGroup Panel, Button Button, List<string> Clicks);

    // The default 540 × 960 screen maps the canvas one to one.
    private static readonly Vector2 OnButton = new(270, 480);
    /// <summary>
    /// The button covers x 170..370 and y 440..520, so this point is well outside it.
    /// </summary>
    private static readonly Vector2 OffButton = new(20, 20);

    /// <summary>
    /// Registers the content listener before the code listener; both the click order and what
    /// RemoveAllListeners leaves behind are checked against this pair. The frame at the end lets
    /// the new objects go through one update before any input.
    /// </summary>
    private static Setup Make()
    {
        var host = new TestHost();
        SceneObject panel = host.Scene.Create("panel");
        PanelGroup group = panel.AddComponent<PanelGroup>();
        SceneObject b = host.Scene.Create("button", panel);
        UiRect rect = b.AddComponent<UiRect>();
        rect.Center = OnButton;
        rect.Size = new Vector2(200, 80);
        Button button = b.AddComponent<Button>();
        var clicks = new List<string>();
        button.AddContentListener(() => clicks.Add("content"));
        button.AddListener(() => clicks.Add("code"));
        host.RunFrame();
        return new Setup(host, group, button, clicks);
    }

    [Fact]
    public void PressAndReleaseOverTheButtonClicksOnce()
    {
        Setup s = Make();
        s.Host.PointerDown(OnButton);
        s.Host.RunFrames(3);
        // Holding does not click, however many frames it lasts; the release does.
        Assert.Empty(s.Clicks);

        s.Host.PointerUp();
        s.Host.RunFrame();

        Assert.Equal(["content", "code"], s.Clicks);
    }

    [Fact]
    public void ReleasingElsewhereOrPressingElsewhereDoesNotClick()
    {
        Setup s = Make();
        s.Host.PointerDown(OnButton);
        s.Host.RunFrame();
        // Move and release fall in the same frame, so the release has to be judged at the new
        // position. The second half swaps the points: a press begun elsewhere must not click by
        // ending on the button.
        s.Host.PointerMove(OffButton);
        s.Host.PointerUp();
        s.Host.RunFrame();

        s.Host.PointerDown(OffButton);
        s.Host.RunFrame();
        s.Host.PointerMove(OnButton);
        s.Host.PointerUp();
        s.Host.RunFrame();

        Assert.Empty(s.Clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("lets taps through")]
    [InlineData("button off")]
    public void LockedGroupsOrButtonsDoNotClick(string how)
    {
        Setup s = Make();
        switch (how)
        {
            case "not interactable":
                s.Panel.Interactable = false;
                break;
            case "lets taps through":
                s.Panel.CatchesTaps = false;
                break;
            // Stands for "button off", the remaining case: the button itself is locked while its
            // group stays open.
            default:
                s.Button.Interactable = false;
                break;
        }

        s.Host.Tap(OnButton);

        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void RemovingCodeListenersKeepsContentOnes()
    {
        Setup s = Make();
        s.Button.RemoveAllListeners();
        s.Host.Tap(OnButton);

        Assert.Equal(["content"], s.Clicks);
    }

    [Fact]
    public void TapCatchersAreKnownAndThePointerStillReportsThePress()
    {
        Setup s = Make();
        Assert.True(s.Host.Runtime.Ui.IsOverTapCatcher(OnButton));
        Assert.False(s.Host.Runtime.Ui.IsOverTapCatcher(OffButton));

        s.Host.PointerDown(OnButton);
        s.Host.RunFrame();
        // The UI does not swallow input: the press is still reported, so game code has to ask
        // IsOverTapCatcher to leave UI presses alone.
        Assert.True(s.Host.Runtime.Input.PointerWentDown);

        s.Panel.CatchesTaps = false;
        // No frame runs after the change, so the query has to use the group's current setting.
        Assert.False(s.Host.Runtime.Ui.IsOverTapCatcher(OnButton));
    }

    [Fact]
    public void ScaleAndGroupAlphaShapeWhatIsDrawnAndHit()
    {
        Setup s = Make();
        UiRect rect = s.Button.GetComponent<UiRect>()!;
        s.Panel.Alpha = 0.5f;
        rect.Transform.LocalScale = new Vector2(2, 2);

        Assert.Equal(0.5f, rect.EffectiveAlpha);
        // The button is 200 wide, reaching 100 from its center. A point 180 away is a hit only
        // once the scale of 2 makes that reach 200.
        Assert.True(s.Host.Runtime.Ui.IsOverTapCatcher(OnButton + new Vector2(180, 0))); // inside only when doubled
    }

    [Fact]
    public void ListenerThatDestroysTheButtonIsSafe()
    {
        Setup s = Make();
        // Added last, so it runs after the two recording listeners and destroys the button while
        // its click is still being handled.
        s.Button.AddListener(() => s.Host.Scene.DestroyNow(s.Button.Owner));
        s.Host.Tap(OnButton);
        // The button is gone by now, so this tap must add nothing to the list.
        s.Host.Tap(OnButton);

        Assert.Equal(["content", "code"], s.Clicks);
    }
}
