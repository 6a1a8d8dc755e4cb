using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// The running game for the game's class-wide helpers (the stored settings, analytics, haptics, the
/// speed-up), which have no scene object to ask. Set by <see cref="Trickle.Game.GameSession.Bind"/>.
/// </summary>
public static class GameRuntime
{
    public static Runtime Current
    {
        get => Trickle.Game.GameSession.State.Runtime ?? throw new InvalidOperationException("The game runtime is not bound yet.");
        set => Trickle.Game.GameSession.State.Runtime = value;
    }

    public static bool IsBound => Trickle.Game.GameSession.State.Runtime != null;
}
