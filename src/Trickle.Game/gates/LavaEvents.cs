using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

/// <summary>
/// Where a water ball meets a lava ball, the lava cools to stone: it turns dark grey, loses its glow
/// and freezes in place, and a puff of steam plays at the water ball. Bound in the level to an event
/// that passes the two objects of a contact, water first.
/// </summary>
public sealed class LavaEvents : Component
{
    public const string LavaTag = "Player";

    /// <summary>Grey (0.5, 0.5, 0.5, 1) darkened by 0.6 in every channel.</summary>
    public static readonly Color4 StoneColor = new(0.3f, 0.3f, 0.3f, 0.6f);

    public bool feverMode;
    public ParticleEffect?[] steamP = [];
    public PhysicsMaterial2D? solidLavaMaterial;

    protected override void OnFirstFrame()
    {
        if (steamP.Length == 0 || steamP[0] is not { } first)
        {
            return;
        }

        for (int i = 1; i < steamP.Length; i++)
        {
            steamP[i] = Copy(first.Owner, first.Owner.Parent).GetComponent<ParticleEffect>();
        }
    }

    /// <summary>Cools <paramref name="p2"/> when <paramref name="p1"/> is a water ball and <paramref name="p2"/> a lava ball.</summary>
    public void OnCollideLava(SceneObject? p1, SceneObject? p2)
    {
        if (p1 == null || p2 == null || p1.Tag == p2.Tag || p1.Tag != Rillet_Spawner.BallTag || p2.Tag != LavaTag)
        {
            return;
        }

        if (p2.GetComponent<MetaballParticleClass>() is not { } lava)
        {
            return;
        }

        if (feverMode)
        {
            lava.LifeTime = 0.2f;
        }

        lava.SetColor(StoneColor);
        lava.SetHighDensity(true);
        lava.SetFreeze(true);
        lava.removeGlow();
        Steam(p1.Transform.Position);
    }

    /// <summary>Plays the first steam effect that is not playing at <paramref name="at"/>; none when all play.</summary>
    public void Steam(System.Numerics.Vector2 at)
    {
        for (int i = 0; i < steamP.Length; i++)
        {
            if (steamP[i] is { IsDestroyed: false, IsPlaying: false } steam)
            {
                steam.Transform.Position = at;
                steam.Play();
                return;
            }
        }
    }
}
