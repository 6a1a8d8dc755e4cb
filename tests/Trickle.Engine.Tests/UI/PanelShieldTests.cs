/*
 * Checks that a press goes to the topmost thing that catches taps, so a cover can shield a button
 * beneath it. One button and one full-canvas cover share the same center, and the cases vary only
 * the cover's order and whether its group catches taps.
 */
using System.Numerics;
using Trickle.Engine.Hosting;
using Trickle.Engine.UI;

namespace Trickle.Engine.Tests.UI;

public class PanelShieldTests
{
    private static readonly Vector2 Point = new(270, 480);

    [Theory]
    [InlineData(10, true, false)] // a tap-catching cover on top takes the press
    [InlineData(10, false, true)] // a cover that lets taps through does not
    [InlineData(-10, true, true)] // a cover below the button does not
    public void ACoverThatCatchesTapsShieldsTheButtonsBelowIt(int coverOrder, bool coverCatches, bool clicks)
    {
        var host = new TestHost();
        SceneObject b = host.Scene.Create("button");
        UiRect rect = b.AddComponent<UiRect>();
        rect.Center = Point;
        rect.Size = new Vector2(200, 80);
        Button button = b.AddComponent<Button>();
        int clicked = 0;
        button.AddListener(() => clicked++);

        SceneObject cover = host.Scene.Create("cover");
        UiRect coverRect = cover.AddComponent<UiRect>();
        coverRect.Center = Point;
        coverRect.Size = new Vector2(540, 960);
        // The button keeps its default order, which lies between the 10 and -10 used here, so the
        // sign alone decides which is on top.
        coverRect.Order = coverOrder;
        coverRect.CatchesTaps = true;
        // The cover's own rectangle catches taps in all three cases; its group has the final say,
        // and false there opens the cover up.
        cover.AddComponent<PanelGroup>().CatchesTaps = coverCatches;
        host.RunFrame();

        host.Tap(Point);

        Assert.Equal(clicks ? 1 : 0, clicked);
        // The lookup must agree with the click: a shielded button is not reported at that point,
        // though it still lies there.
        Assert.Equal(clicks ? button : null, host.Runtime.Ui.ButtonAt(Point));
    }
}
