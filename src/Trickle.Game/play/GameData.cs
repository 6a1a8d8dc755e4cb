using System.Numerics;
using TolvaneGames;
using Trickle.Engine;

/// <summary>The design constants of the game, shipped in one file and read-only at run time.</summary>
public sealed class GameData
{
    /// <summary>Seconds of one 90-degree pipe turn.</summary>
    public float pipeRotateTime = 0.5f;

    /// <summary>A default ball scale (kept for level authors; nothing reads it in play).</summary>
    public Vector3 defaultBallScale = new(0.18611f, 0.18611f, 0.18611f);

    /// <summary>Force of one pipe-wind pulse.</summary>
    public float windForce = 10f;

    /// <summary>Frames between two pipe-wind pulses.</summary>
    public int windInterval = 5;

    /// <summary>Seconds of a cloned ball's fade from the spawn colour to the fill colour.</summary>
    public float ColorChangeDuration = 0.4f;

    /// <summary>One fluid look per theme, indexed by the stored theme.</summary>
    public WaterPreferences[] preferences = [];

    /// <summary>The look of the stored theme. An index past the list is an error, as in any list.</summary>
    public WaterPreferences getPreferences => preferences[Data.Theme];
}

/// <summary>One fluid look (a theme).</summary>
public sealed class WaterPreferences
{
    public string name = "";
    public Color4 fillColor = new(0, 0, 0, 0);
    public Color4 fresnelColor = new(0, 0, 0, 0);
    public float AlphaCutOff = 0.1f;
    public float Multiplier = 4f;
    public int SortingOrder = -1;
}
