using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// The running game for the class-wide parts of the rules (stored settings, analytics, haptics),
/// which have no scene object to ask. Bound once at start-up.
/// </summary>
public static class GameRuntime
{
    private static Runtime? _current;

    public static Runtime Current
    {
        get => _current ?? throw new InvalidOperationException("The game runtime is not bound yet.");
        set => _current = value;
    }

    public static bool IsBound => _current != null;
}
