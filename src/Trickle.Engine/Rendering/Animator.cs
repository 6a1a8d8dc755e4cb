namespace Trickle.Engine.Rendering;

/// <summary>
/// Plays a named animation clip by advancing a clock at <see cref="Speed"/>; the window (or the
/// object's own components) turns <see cref="Time"/> into a pose. Speed 0 holds the current pose.
/// </summary>
public sealed class Animator : Component
{
    public string Clip { get; set; } = "";

    /// <summary>Playback speed; 1 is normal, 0 pauses.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds the clip has played at speed, in scaled game time.</summary>
    public float PlayTime { get; set; }

    /// <summary>Length of one run of the clip in seconds; the play time wraps around it when <see cref="Loop"/> is set.</summary>
    public float Length { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    /// <summary>Play position in 0..1.</summary>
    public float Normalized => Length <= 0 ? 0 : Math.Clamp(PlayTime / Length, 0f, 1f);

    protected override void OnFrame()
    {
        PlayTime += Time.FrameTime * Speed;
        if (Loop && Length > 0 && PlayTime >= Length)
        {
            PlayTime %= Length;
        }
        else if (!Loop && PlayTime > Length)
        {
            PlayTime = Length;
        }
    }
}
