using System.Collections;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Routines;

/// <summary>Makes a lava spawner flicker: a random fill colour from the list every 0.1 s.</summary>
public sealed class LavaColorPicker : Component
{
    private static readonly WaitSeconds Tick = new(0.1f);

    public Color4[] Colors = [];
    public Rillet_Spawner? Spawner;

    protected override void OnFirstFrame() => StartRoutine(Flicker());

    private IEnumerator Flicker()
    {
        while (true)
        {
            yield return Tick;
            if (Spawner != null && Colors.Length > 0)
            {
                Spawner.FillColor = Colors[Random.Range(0, Colors.Length)];
            }
        }
    }
}
