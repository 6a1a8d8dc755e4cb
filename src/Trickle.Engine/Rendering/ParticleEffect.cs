namespace Trickle.Engine.Rendering;

/// <summary>
/// A burst of small particles (sparkles, confetti, steam) at its object's position. The engine keeps
/// only whether and since when it plays; the window draws the particles from that, so headless runs
/// pay nothing for it.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Recipe name the window draws ("sparkle", "confetti", "steam", ...).</summary>
    public string Kind { get; set; } = "sparkle";

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Seconds one play lasts; 0 or less plays until stopped.</summary>
    public float Duration { get; set; } = 1f;

    public int ParticleCount { get; set; } = 16;

    /// <summary>Spread radius in world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>How far the pieces of a falling recipe ("confetti") drop, world units; 0 or less falls twice the spread, and further for the quick ones.</summary>
    public float Fall { get; set; }

    public int Order { get; set; } = 50;

    /// <summary>Drawn over the screen layer (a celebration over the end panel) instead of among the world's sprites.</summary>
    public bool OverScreenLayer { get; set; }

    public bool PlayOnCreate { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Scaled game time at which the current play began.</summary>
    public float StartedAt { get; private set; }

    /// <summary>Seed of the current play, so a drawer gives each burst its own pattern.</summary>
    public int PlaySeed { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        StartedAt = Time.Time;
        PlaySeed = Random.Range(0, int.MaxValue);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Seconds since the play began.</summary>
    public float Elapsed => IsPlaying ? Time.Time - StartedAt : 0f;

    protected override void OnCreated()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    protected override void OnFrame()
    {
        if (IsPlaying && Duration > 0 && Elapsed >= Duration)
        {
            IsPlaying = false;
        }
    }
}
