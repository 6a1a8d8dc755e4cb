using System.Numerics;
using Trickle.Engine;

namespace TolvaneGames;

/// <summary>What a hint points at.</summary>
public enum HintKind
{
    /// <summary>No hint could be found (the board has no proved way from here).</summary>
    None,

    /// <summary>A pipe to turn once.</summary>
    Pipe,

    /// <summary>A pin to tap.</summary>
    Pin,

    /// <summary>The path is joined and its pour reaches the target: pour.</summary>
    Joined,

    /// <summary>The path is joined, but its pour falls short of the target and no proved way does better.</summary>
    Short,
}

/// <summary>
/// One step of the proved way to a pour that reaches the target, from the board as it stands. When the
/// board is joined already but its pour falls short, <see cref="Gives"/> says how many of
/// <see cref="Goal"/> it would put in the glass (-1 otherwise).
/// </summary>
public readonly record struct HintStep(HintKind Kind, Component? Target)
{
    public long Gives { get; init; } = -1;

    public int Goal { get; init; }

    /// <summary>The balls three stars need, when the board is joined to the target a poorer way than the hint's (-1 otherwise).</summary>
    public long ThreeStars { get; init; } = -1;

    public static HintStep Nothing => new(HintKind.None, null);

    public static HintStep PathJoined => new(HintKind.Joined, null);

    /// <summary>
    /// The line that names a joined path's shortfall: "Joined, but this way gives 35 of 60", or, short of
    /// three stars only, "Joined, but this way gives 60: three stars need 76".
    /// </summary>
    public string ShortfallText => Gives < 0 ? "" : ThreeStars >= 0
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Joined, but this way gives {Gives}: three stars need {ThreeStars}")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Joined, but this way gives {Gives} of {Goal}");
}

/// <summary>
/// Finds the next step on the board and plays a level for the player. The solver lives above the
/// game, so the program installs one at start-up.
/// </summary>
public interface IHintSource
{
    /// <summary>The next pipe to turn or pin to tap on a proved way from the board as it stands now.</summary>
    HintStep NextStep(Scene scene);

    /// <summary>The level's par from its best plan (none when no plan reaches the target).</summary>
    LevelPar? ParOf(Scene scene);

    /// <summary>A player that plays the level through the pointer ("Show me").</summary>
    IPointerPlayer CreatePlayer(Runtime runtime);
}

/// <summary>A player that sets the runtime's pointer once before every frame.</summary>
public interface IPointerPlayer
{
    void Feed();

    bool Done { get; }
}

/// <summary>The installed hint source (none: the hint button and "Show me" stay hidden).</summary>
public static class Hints
{
    // Per flow of execution, like the game session: a test that installs a source (or takes it away)
    // does not change what a game running beside it on another thread sees.
    private static readonly AsyncLocal<IHintSource?> CurrentSource = new();

    public static IHintSource? Source
    {
        get => CurrentSource.Value;
        set => CurrentSource.Value = value;
    }
}
