namespace TolvaneGames;

/// <summary>
/// The game's sound effects, played while the player's sound option is on. Clone ticks are spaced:
/// a gate can copy dozens of balls in one step, and a wall of clicks is noise, not feedback.
/// </summary>
public static class GameSound
{
    /// <summary>Shortest gap between two clone or glass ticks, in seconds of unscaled time.</summary>
    public const float TickSpacing = 0.05f;


    /// <summary>Plays <paramref name="cue"/> if the game is running and sound is on.</summary>
    public static void Play(string cue)
    {
        if (!GameRuntime.IsBound || !Data.Sound)
        {
            return;
        }

        GameRuntime.Current.Services.Sound.Play(cue);
    }

    /// <summary>
    /// Hands the stored volumes to the sound player: the effects' own loudness (the sound switch silences
    /// them at each play), and the music's, silent while the sound switch is off.
    /// </summary>
    public static void ApplyVolumes()
    {
        if (!GameRuntime.IsBound)
        {
            return;
        }

        float music = Data.Sound ? Data.MusicVolume / (float)Data.MaxVolume : 0f;
        GameRuntime.Current.Services.Sound.SetVolumes(Data.SoundVolume / (float)Data.MaxVolume, music);
    }

    /// <summary>A clone tick, at most one per <see cref="TickSpacing"/>.</summary>
    public static void Clone() => Spaced(SoundCues.Clone, ref Trickle.Game.GameSession.State.LastCloneSound);

    /// <summary>A glass tick, at most one per <see cref="TickSpacing"/>.</summary>
    public static void Glass() => Spaced(SoundCues.Glass, ref Trickle.Game.GameSession.State.LastGlassSound);

    private static void Spaced(string cue, ref float last)
    {
        if (!GameRuntime.IsBound)
        {
            return;
        }

        float now = GameRuntime.Current.Clock.UnscaledTime;
        if (now < last)
        {
            last = float.NegativeInfinity; // a new runtime started its clock again
        }

        if (now - last < TickSpacing)
        {
            return;
        }

        last = now;
        Play(cue);
    }
}
