using System.Globalization;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

/// <summary>Writes the level label ("Level 03") into the text on its own object.</summary>
public sealed class LevelShower : Component
{
    /// <summary>"Level " and the number, with a leading "0" up to 9.</summary>
    public static string LabelFor(int n) => "Level " + (n <= 9 ? "0" : "") + n.ToString(CultureInfo.InvariantCulture);

    protected override void OnFirstFrame()
    {
        // A replay names the level replayed; otherwise the chosen level (--level) or the counted one.
        string text = LabelFor(LevelPlay.ReplayIndex != 0 ? LevelPlay.ReplayIndex : PlaySession.ShownLevel);
        if (GetComponent<UiText>() is { } ui)
        {
            ui.Text = text;
        }
        else if (GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
