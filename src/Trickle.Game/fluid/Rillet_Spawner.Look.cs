using System.Collections;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Rillet;

// The spawner's side of the shared fluid look: it tells the registry when its look changed, fades
// clones from the spawn colour to the fill colour, and hands out its material.
public sealed partial class Rillet_Spawner
{
    /// <summary>
    /// Tells the registry when the look differs from what it last heard (or a refresh is due), and
    /// the fluid effect when the drawing order changed. <paramref name="multiplier"/> has no effect.
    /// </summary>
    public void SetWaterParams(Color4 fill, Color4 fresnel, float alphaCutoff, float multiplier)
    {
        _ = multiplier;
        if (LookChanged(fill, fresnel, alphaCutoff))
        {
            SpawnersManager.ChangeSpawnerValues(instance ?? this);
            _lastFillColor = fill;
            _lastStrokeColor = StrokeColor;
            _lastAlphaCutOff = alphaCutoff;
            _lastFresnelColor = fresnel;
            _lastAlphaStroke = AlphaStroke;
            _lastTintColor = TintColor;
            _lastIntensity = Intensity;
            _lastLensMag = LensMag;
            _lastDistortion = Distortion;
            _lastDistortionSpeed = DistortionSpeed;
            _lastGlossOffset = GlossOffset;
            _forceToRefresh = false;
            _lastTypeID = RilletType;
        }

        if (Sorting != _lastSorting)
        {
            _lastSorting = Sorting;
            SpawnersManager.SetSorting(Sorting);
        }
    }

    // In this order, stopping at the first that holds.
    private bool LookChanged(Color4 fill, Color4 fresnel, float alphaCutoff) =>
        !MetaballParticleClass.ColorsEqual(fill, _lastFillColor) ||
        !MetaballParticleClass.ColorsEqual(StrokeColor, _lastStrokeColor) ||
        !MetaballParticleClass.ColorsEqual(fresnel, _lastFresnelColor) ||
        alphaCutoff != _lastAlphaCutOff ||
        AlphaStroke != _lastAlphaStroke ||
        !MetaballParticleClass.ColorsEqual(TintColor, _lastTintColor) ||
        Intensity != _lastIntensity ||
        LensMag != _lastLensMag ||
        Distortion != _lastDistortion ||
        DistortionSpeed != _lastDistortionSpeed ||
        GlossOffset != _lastGlossOffset ||
        RilletType != _lastTypeID ||
        _forceToRefresh;

    /// <summary>Fades a ball's sprite and trail from the play controller's spawn colour to the fill colour.</summary>
    public void ColorMaker(MetaballParticleClass mpc)
    {
        GameManager? gm = GameManager.getInstance;
        gameData ??= gm?.gameData;
        if (gm == null)
        {
            return;
        }

        GameSound.Clone();
        float duration = gameData?.ColorChangeDuration ?? 0.4f;
        Color4 c = gm.spawnColor;
        Color4 target = FillColor;
        mpc.Bind();
        if (mpc.sr != null)
        {
            mpc.sr.Color = c;
            Runtime.Tweens.Tint(mpc.sr, target, duration);
        }

        SetTrailColors(mpc.tr, c);
        mpc.FadeTrail(target, duration);
    }

    public Material? GetCurrentMaterial() => WaterMaterial;

    /// <summary>Idle balls are never refreshed: a ball takes the look when it is built or released.</summary>
    public IEnumerator UpdateQuietParticleProperties()
    {
        yield break;
    }
}
