using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// Shows every colour a level pours before the first pour: the bottle's liquid in one band per water
/// spawner, stacked from the first spawner's at the bottom, and the start card's goal naming them. The
/// colours are read again once the spawners have settled their own (the registry gives a repeated
/// colour a new one) and after a theme switch.
/// </summary>
public sealed class BottleBands : Component
{
    /// <summary>The bands from the bottom up, one per water spawner in the level's order.</summary>
    public SpriteRenderer?[] bands = [];

    /// <summary>The start card's goal line; rewritten only on a level of several spawners.</summary>
    public UiText? goal;

    public int target;
    public int releases;

    private readonly List<Rillet_Spawner> _spawners = [];

    protected override void OnFrame()
    {
        // The first frame after every spawner's start: their colours are the ones they pour.
        Refresh();
        Enabled = false;
    }

    /// <summary>Colours the bands and names the colours on the goal line as the spawners have them now.</summary>
    public void Refresh()
    {
        LevelColours.WaterSpawners(Runtime.Scene, _spawners);
        for (int i = 0; i < bands.Length && i < _spawners.Count; i++)
        {
            bands[i]?.Color = _spawners[i].FillColor.WithAlpha(0.95f);
        }

        if (goal != null && _spawners.Count > 1)
        {
            goal.Text = Trickle.Game.Content.LevelBuilder.GoalLine(target, releases, LevelColours.Names(_spawners));
        }
    }
}

/// <summary>The water colours of a level and the plain names a player gives them.</summary>
public static class LevelColours
{
    // A small fixed palette of names; a colour takes the nearest by distance in RGB.
    private static readonly (string Name, Color4 Color)[] Palette =
    [
        ("red", new Color4(0.9f, 0.15f, 0.2f, 1f)),
        ("orange", new Color4(1f, 0.6f, 0.1f, 1f)),
        ("yellow", new Color4(1f, 0.9f, 0.2f, 1f)),
        ("green", new Color4(0.2f, 0.8f, 0.3f, 1f)),
        ("teal", new Color4(0.1f, 0.7f, 0.7f, 1f)),
        ("blue", new Color4(0.15f, 0.45f, 1f, 1f)),
        ("purple", new Color4(0.6f, 0.3f, 0.9f, 1f)),
        ("pink", new Color4(1f, 0.45f, 0.75f, 1f)),
        ("brown", new Color4(0.55f, 0.33f, 0.15f, 1f)),
        ("white", new Color4(0.95f, 0.95f, 0.95f, 1f)),
        ("grey", new Color4(0.5f, 0.5f, 0.5f, 1f)),
        ("black", new Color4(0.08f, 0.08f, 0.08f, 1f)),
    ];

    /// <summary>The nearest name of the palette to <paramref name="c"/> (its alpha aside).</summary>
    public static string Name(Color4 c)
    {
        string best = Palette[0].Name;
        float bestDistance = float.MaxValue;
        foreach ((string name, Color4 p) in Palette)
        {
            float dr = c.R - p.R, dg = c.G - p.G, db = c.B - p.B;
            float d = (dr * dr) + (dg * dg) + (db * db);
            if (d < bestDistance)
            {
                (best, bestDistance) = (name, d);
            }
        }

        return best;
    }

    /// <summary>The names of the spawners' colours in their order, each once.</summary>
    public static List<string> Names(IReadOnlyList<Rillet_Spawner> spawners)
    {
        var names = new List<string>();
        foreach (Rillet_Spawner s in spawners)
        {
            string name = Name(s.FillColor);
            if (!names.Contains(name))
            {
                names.Add(name);
            }
        }

        return names;
    }

    /// <summary>The spawners that pour water (lava's are not a colour the glass wants), in the level's order.</summary>
    public static void WaterSpawners(Scene scene, List<Rillet_Spawner> into)
    {
        into.Clear();
        scene.FindAll(into, includeInactive: true);
        into.RemoveAll(s => s.ParticlesTag != Rillet_Spawner.BallTag);
    }
}
