using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// The theme switch on the start panel: each tap moves the stored theme on to the next look of the
/// tuning record (wrapping round), then gives that look to every spawner of the level at once.
/// </summary>
public sealed class ThemeUI : Component
{
    public Button? button;

    /// <summary>The swatch that shows the current theme's fill colour.</summary>
    public Image? swatch;

    /// <summary>The label that names the current theme.</summary>
    public UiText? label;

    protected override void OnFirstFrame()
    {
        button = GetComponent<Button>() ?? GetComponentInChildren<Button>();
        if (button == null)
        {
            Log.Error("ThemeUI: no button on the theme switch");
            return;
        }

        button.RemoveAllListeners();
        button.AddListener(Click);
        ShowCurrent();
    }

    public void Click()
    {
        GameManager.UIButtonClickTime = Time.UnscaledTime;
        GameData? data = GameManager.getInstance?.gameData;
        int count = data?.preferences.Length ?? 0;
        if (count == 0)
        {
            return;
        }

        int next = (((Data.Theme + 1) % count) + count) % count;
        Data.Theme = next;
        ThemeLook.Apply(Scene, data!, live: true);
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        if (GameManager.getInstance?.gameData is not { } data || ThemeLook.Current(data) is not { } look)
        {
            return;
        }

        swatch?.Color = look.fillColor.WithAlpha(1f);
        label?.Text = look.name.Length > 0 ? look.name : $"Theme {Data.Theme + 1}";
    }
}

/// <summary>Marks a spawner that wears the player's theme (one whose level leaves its colours open).</summary>
public sealed class Themed : Component
{
}

/// <summary>Gives the stored theme's fluid look to the themed spawners of a scene.</summary>
public static class ThemeLook
{
    /// <summary>The look of the stored theme, or none when the record has no look at that index.</summary>
    public static WaterPreferences? Current(GameData data)
    {
        int theme = Data.Theme;
        return (uint)theme < (uint)data.preferences.Length ? data.preferences[theme] : null;
    }

    /// <summary>
    /// The stored theme's fill and rim colours go to every spawner (and to the balls it has made, so an
    /// idle pool matches). A stored theme outside the list leaves the level's own look. While the level
    /// is <paramref name="live"/> the registry hears of the change; at build time the spawners tell it themselves.
    /// </summary>
    public static void Apply(Scene scene, GameData data, bool live)
    {
        if (Current(data) is not { } look)
        {
            return;
        }

        List<Themed> themed = scene.FindAll<Themed>(includeInactive: true);
        foreach (Themed mark in themed)
        {
            if (mark.GetComponent<Rillet_Spawner>() is not { } sp)
            {
                continue;
            }

            sp.FillColor = look.fillColor;
            sp.StrokeColor = look.fresnelColor;
            sp.TintColor = look.fillColor;
            if (sp.WaterDropsObjects is { } balls)
            {
                foreach (SceneObject? ball in balls)
                {
                    Recolor(ball, look.fillColor);
                }
            }

            if (live)
            {
                sp.SetWaterParams(sp.FillColor, look.fresnelColor, sp.AlphaCutOff, look.Multiplier);
            }
        }

        // The bottle shows the liquid it pours (built after this at a level's start, and taking the first spawner's colour then).
        if (live && themed.Count > 0 && scene.FindFirst<BottlePose>(includeInactive: true)?.Liquid is { } bottle
            && themed[0].GetComponent<Rillet_Spawner>() is { } first && ReferenceEquals(first, scene.FindFirst<Rillet_Spawner>(includeInactive: true)))
        {
            bottle.Color = look.fillColor.WithAlpha(0.95f);
        }

        // A level of several colours shows them all, themed ones included, in the bottle and on the goal line.
        if (live && themed.Count > 0)
        {
            scene.FindFirst<BottleBands>(includeInactive: true)?.Refresh();
        }
    }

    private static void Recolor(SceneObject? ball, Color4 fill)
    {
        if (ball == null || ball.IsDestroyed)
        {
            return;
        }

        ball.GetComponent<SpriteRenderer>()?.Color = fill;
        if (ball.GetComponent<TrailRenderer>() is { } trail)
        {
            trail.StartColor = fill;
            trail.EndColor = fill;
        }
    }
}
