namespace Trickle.Desktop.Rendering;

/// <summary>"60 fps" texts, made once per value so the counter costs nothing per frame.</summary>
internal sealed class FrameRateText
{
    private readonly string?[] _texts = new string?[1000];

    public string For(int fps)
    {
        fps = Math.Clamp(fps, 0, _texts.Length - 1);
        return _texts[fps] ??= fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps";
    }
}
