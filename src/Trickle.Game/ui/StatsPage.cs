using System.Globalization;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// The statistics page, opened from the level map: one pack of levels at a time, a row a level with
/// its plays, wins, best stars, the fewest pours that won it and the hints used, as stored; a level
/// skipped and not won since says so in its stars column. The arrows turn the packs; Back goes back
/// to the map. It reads the store when it opens or turns, never per frame.
/// </summary>
public sealed class StatsPage : Component
{
    /// <summary>The columns of a row, left to right.</summary>
    public const int Columns = 6;

    public PanelGroup? panel;

    /// <summary>"Pack 1 · levels 1–20".</summary>
    public UiText? packTitle;

    /// <summary>The line under the table: the counts over every level.</summary>
    public UiText? totals;

    /// <summary>The table's rows, each <see cref="Columns"/> texts.</summary>
    public readonly List<UiText[]> rows = [];

    /// <summary>Levels of the build.</summary>
    public int levels;

    public bool IsOpen { get; private set; }

    /// <summary>The pack shown, from 1.</summary>
    public int Pack { get; private set; } = 1;

    public int Packs => Math.Max(1, (levels + rows.Count - 1) / Math.Max(1, rows.Count));

    public void Open()
    {
        if (panel == null || IsOpen)
        {
            return;
        }

        GameManager.UIButtonClickTime = Time.UnscaledTime;
        IsOpen = true;

        // Opens on the pack of the level being played.
        int current = Math.Clamp(Runtime.Scenes.ActiveIndex, 1, Math.Max(1, levels));
        Pack = Math.Clamp(((current - 1) / Math.Max(1, rows.Count)) + 1, 1, Packs);
        Refresh();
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
        UIManager.Instance?.AnimatePanel(panel, on: false, interactable: false, 0.3f);
    }

    /// <summary>Shows the pack <paramref name="step"/> packs on, going round at either end.</summary>
    public void Turn(int step)
    {
        if (!IsOpen)
        {
            return;
        }

        Pack = ((Pack - 1 + step) % Packs + Packs) % Packs + 1;
        Refresh();
    }

    /// <summary>The row's texts for build index <paramref name="level"/>, as the store has them now.</summary>
    public static string[] RowFor(int level)
    {
        int wins = Data.GetWins(level);
        int stars = Data.GetStars(level);
        int fewest = Data.GetFewestPours(level);
        string starText = Data.IsSkipped(level) ? "skipped" : stars > 0 ? new string('\u2605', stars) : "\u2013";
        return
        [
            Number(level),
            Number(Data.GetPlays(level)),
            Number(wins),
            starText,
            fewest > 0 ? Number(fewest) : "\u2013",
            Number(Data.GetHintsUsed(level)),
        ];
    }

    /// <summary>Fills the table with the pack shown and the totals line with every level.</summary>
    public void Refresh()
    {
        int first = ((Pack - 1) * rows.Count) + 1;
        int last = Math.Min(levels, first + rows.Count - 1);
        packTitle?.Text = string.Create(CultureInfo.InvariantCulture, $"Pack {Pack} \u00b7 levels {first}\u2013{last}");
        for (int r = 0; r < rows.Count; r++)
        {
            int level = first + r;
            string[] texts = level <= last ? RowFor(level) : ["", "", "", "", "", ""];
            for (int c = 0; c < Columns && c < rows[r].Length; c++)
            {
                rows[r][c].Text = texts[c];
            }
        }

        long plays = 0, wins = 0, hints = 0, stars = 0;
        for (int level = 1; level <= levels; level++)
        {
            plays += Data.GetPlays(level);
            wins += Data.GetWins(level);
            hints += Data.GetHintsUsed(level);
            stars += Data.GetStars(level);
        }

        totals?.Text = string.Create(CultureInfo.InvariantCulture,
            $"All levels: {plays} {(plays == 1 ? "play" : "plays")} \u00b7 {wins} {(wins == 1 ? "win" : "wins")} \u00b7 {stars} / {3 * levels} stars \u00b7 {hints} {(hints == 1 ? "hint" : "hints")}");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Opens or closes the statistics page, or turns its packs.</summary>
public sealed class StatsButton : Component
{
    public StatsPage? page;

    /// <summary>0: opens the page; -1 or 1: turns it a pack back or on.</summary>
    public int turn;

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
            page?.Close();
        }
        else if (turn != 0)
        {
            page?.Turn(turn);
        }
        else
        {
            page?.Open();
        }
    }
}
