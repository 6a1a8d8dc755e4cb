using System.Globalization;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>The board text that shows how many releases are left.</summary>
public sealed class SpawnerCounter : Component
{
    public static SpawnerCounter? instance { get => Trickle.Game.GameSession.State.SpawnerCounter; set => Trickle.Game.GameSession.State.SpawnerCounter = value; }
    public TextLabel? mesh;

    protected override void OnCreated()
    {
        instance = this;
        mesh = GetComponent<TextLabel>();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows <paramref name="value"/>; nothing happens without a counter in the level.</summary>
    public static void UpdateMesh(int value)
    {
        if (instance?.mesh != null)
        {
            instance.mesh.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
