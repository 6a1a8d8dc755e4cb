using Trickle.Engine;

namespace Rillet;

/// <summary>Changes a spawner's fill colour to one of its colours, picked at random, every <see cref="Delay"/> seconds.</summary>
public sealed class ColorPicker : Component
{
    public Rillet_Spawner? W2D;
    public float Delay;
    public Color4[]? Colors;
    public float delta;

    protected override void OnFrame()
    {
        if (delta < Delay)
        {
            delta += Time.FrameTime;
            return;
        }

        // An empty list has no colour to draw: nothing changes, as with no list.
        if (Colors is { Length: > 0 } && W2D != null)
        {
            W2D.FillColor = Colors[Random.Range(0, Colors.Length)];
            delta = 0f;
        }
    }
}
