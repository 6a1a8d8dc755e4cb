using Rillet;
using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// Where the balls of one level play went: how many entered play (releases and clones), how many a
/// Minus gate swallowed and how many a detector took out. The glass counts its own; a ball still in
/// play outside the glass is counted from the scene. Reset by each new play controller.
/// </summary>
public static class FlowTally
{
    public static int Entered { get => Trickle.Game.GameSession.State.Entered; set => Trickle.Game.GameSession.State.Entered = value; }
    public static int Swallowed { get => Trickle.Game.GameSession.State.Swallowed; set => Trickle.Game.GameSession.State.Swallowed = value; }
    public static int Escaped { get => Trickle.Game.GameSession.State.Escaped; set => Trickle.Game.GameSession.State.Escaped = value; }

    /// <summary>Game time of the last change of the board (a pipe's turn began or ended, a pin was tapped).</summary>
    public static float BoardChangedAt { get => Trickle.Game.GameSession.State.BoardChangedAt; set => Trickle.Game.GameSession.State.BoardChangedAt = value; }

    public static void Reset()
    {
        Entered = 0;
        Swallowed = 0;
        Escaped = 0;
        BoardChangedAt = 0f;
    }

    /// <summary>Water balls that are active and not collected by the glass: still in play outside it.</summary>
    /// <param name="places">When given, gets the positions of the first <paramref name="maxPlaces"/> such balls.</param>
    public static int CountOutsideGlass(Scene scene, List<System.Numerics.Vector2>? places = null, int maxPlaces = 0)
    {
        Glass? glass = Glass.Instance;
        int n = 0;
        foreach (Rillet_Spawner spawner in scene.FindAll<Rillet_Spawner>())
        {
            foreach (SceneObject? obj in spawner.WaterDropsObjects ?? [])
            {
                if (IsInPlayOutside(obj, glass))
                {
                    n++;
                    if (places != null && places.Count < maxPlaces)
                    {
                        places.Add(obj!.Transform.Position);
                    }
                }
            }
        }

        return n;
    }

    /// <summary>A water ball (not lava) in play that the glass has not collected.</summary>
    public static bool IsInPlayOutside(SceneObject? obj, Glass? glass) =>
        obj is { IsDestroyed: false, ActiveInHierarchy: true } && obj.Tag == Rillet_Spawner.BallTag &&
        obj.GetComponent<MetaballParticleClass>() is { Active: true } ball &&
        (glass == null || !glass.EndedParticles.Contains(ball));
}
