using System.Globalization;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

/// <summary>
/// Writes the level label ("Level 03") into the text on its own object; the start card's title, with
/// <see cref="marksReplay"/>, also says when the play is a replay ("Level 05 · replay").
/// </summary>
public sealed class LevelShower : Component
{
    /// <summary>Text size of a replay's title, which is longer than the plain one.</summary>
    public const float ReplayTitleSize = 36f;

    /// <summary>This label is the level's title: a replay says so in it.</summary>
    public bool marksReplay;

    /// <summary>"Level " and the number, with a leading "0" up to 9.</summary>
    public static string LabelFor(int n) => "Level " + (n <= 9 ? "0" : "") + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The title of a level of the player's own packs, by its stars key: the pack's name (and an endless
    /// level's number), as no build index names it; none for a level of the build.
    /// </summary>
    public static string? OwnTitleFor(string? starsKey)
    {
        if (starsKey == null)
        {
            return null;
        }

        if (starsKey.StartsWith(Data.EndlessStarsPrefix, StringComparison.Ordinal) &&
            int.TryParse(starsKey.AsSpan(Data.EndlessStarsPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            return "Endless " + n.ToString(CultureInfo.InvariantCulture);
        }

        return starsKey.StartsWith(Data.DailyStarsPrefix, StringComparison.Ordinal) ? "Daily pour"
            : starsKey.StartsWith(Data.MyStarsPrefix, StringComparison.Ordinal) ? "My levels"
            : null;
    }

    /// <summary>The title of the editor's test play: the draft has no place in any pack yet.</summary>
    public const string TestPlayTitle = "Test play";

    /// <summary>The title of a replay of level <paramref name="n"/>.</summary>
    public static string ReplayTitleFor(int n) => LabelFor(n) + " · replay";

    protected override void OnFirstFrame()
    {
        // A replay names the level replayed; otherwise the chosen level (--level) or the counted one.
        int replay = LevelPlay.ReplayIndex;
        string text = LevelPlay.IsTestPlay(Runtime) ? TestPlayTitle
            : OwnTitleFor(PlaySession.OwnStarsKey) is { } own ? own
            : replay != 0 && marksReplay ? ReplayTitleFor(replay) : LabelFor(replay != 0 ? replay : PlaySession.ShownLevel);
        if (GetComponent<UiText>() is { } ui)
        {
            ui.Text = text;

            // The longer title keeps to the title's row.
            if (text.Length > LabelFor(replay).Length)
            {
                ui.FontSize = MathF.Min(ui.FontSize, ReplayTitleSize);
            }
        }
        else if (GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
