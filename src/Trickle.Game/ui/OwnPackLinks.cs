namespace TolvaneGames;

/// <summary>What a cell of the map's own packs stands for.</summary>
public enum OwnPackKind
{
    /// <summary>Back to the build's levels, from a pack of the player's own.</summary>
    Home,
    Daily,
    Endless,
    /// <summary>A level of My levels (<see cref="OwnChoice.Id"/>, <see cref="OwnChoice.Path"/>).</summary>
    Mine,
}

public sealed record OwnChoice(OwnPackKind Kind, string? Id = null, string? Path = null);

/// <summary>
/// What the program lends the map for the packs it makes: the generator and the proof live outside
/// the game, so it says how to open a pack (it switches what the runtime plays), how to prove an
/// imported level, which day it is, and where the player's data folder is. Without them (a bare
/// test, a tool) the map shows no own packs.
/// </summary>
public static class OwnPackLinks
{
    /// <summary>Plays the chosen pack or level in place of what plays now.</summary>
    public static Action<OwnChoice>? Open
    {
        get => Trickle.Game.GameSession.State.OwnOpen;
        set => Trickle.Game.GameSession.State.OwnOpen = value;
    }

    /// <summary>Proves a level's canonical text in the background: none when it is proven, else the one line that says why not.</summary>
    public static Func<string, Task<string?>>? Prove
    {
        get => Trickle.Game.GameSession.State.OwnProve;
        set => Trickle.Game.GameSession.State.OwnProve = value;
    }

    /// <summary>Today's day number (days since 0001-01-01, in UTC).</summary>
    public static int? Today
    {
        get => Trickle.Game.GameSession.State.OwnToday;
        set => Trickle.Game.GameSession.State.OwnToday = value;
    }

    public static string? DataFolder
    {
        get => Trickle.Game.GameSession.State.OwnDataFolder;
        set => Trickle.Game.GameSession.State.OwnDataFolder = value;
    }

    /// <summary>Called as the map opens: the program may start making what a choice will need.</summary>
    public static Action? Warm
    {
        get => Trickle.Game.GameSession.State.OwnWarm;
        set => Trickle.Game.GameSession.State.OwnWarm = value;
    }

    public static bool Linked => Open != null && DataFolder != null;
}

/// <summary>The start card's Daily button: plays the day's pour.</summary>
public sealed class DailyButton : Trickle.Engine.Component
{
    protected override void OnCreated()
    {
        if (GetComponent<Trickle.Engine.UI.Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Click);
        }
    }

    public void Click()
    {
        if (OwnPackLinks.Open is { } open)
        {
            GameManager.getInstance?.StopAllRoutines();
            open(new OwnChoice(OwnPackKind.Daily));
        }
    }
}
