/*
 * Keeps the look of spawners in parallel lists, where one index, the slot, means the same spawner
 * in each list and spawnersID ties it to an instance id. ChangeSpawnerValues is the usual way in:
 * it makes the registry if needed, finds or appends the slot, copies the spawner's values there
 * and sends the lists to that spawner's material. OnFrame empties and refills the lists when
 * forceToClearColorBuffers is set, as it is at the start. A new per-slot value has to be added to
 * the register, delete, write, feed and clear steps alike, or the lists fall out of step.
 */
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Rillet;

/// <summary>
/// The spawner registry of a level: gives every spawner a slot, keeps each spawner's look in lists
/// indexed by slot, and feeds them to the spawner's fluid material as fixed 10-entry arrays, so one
/// material can draw the balls of several spawners each in its own look.
/// </summary>
public sealed class SpawnersManager : Component
{
    public const string ObjectName = "Rillet_SpawnersManager";
    public const int MaterialSlots = 10;
    public const string NoArraysError = "No set up arrays";

    private static readonly Color4 PadColor = new(0, 0, 0, 1);

    // Reused for every feed; the material copies them.
    // Scratch, one per thread: games run side by side in tests each on their own.
    [ThreadStatic]
    private static Color4[]? _colorBuffer;

    /// <summary>
    /// An initialiser on a [ThreadStatic] field runs for the first thread only, so the array is
    /// made on each thread's first use.
    /// </summary>
    private static Color4[] ColorBuffer => _colorBuffer ??= new Color4[MaterialSlots];
    // Scratch, one per thread: games run side by side in tests each on their own.
    [ThreadStatic]
    private static float[]? _floatBuffer;

    private static float[] FloatBuffer => _floatBuffer ??= new float[MaterialSlots];
    /// <summary>
    /// Filled and emptied within one rebuild, so no reference to a spawner is held between
    /// rebuilds.
    /// </summary>
    private readonly List<Rillet_Spawner> _scratch = [];

    public static SpawnersManager? instance { get => Trickle.Game.GameSession.State.SpawnersManager; set => Trickle.Game.GameSession.State.SpawnersManager = value; }

    /// <summary>
    /// A one-shot request: OnFrame resets it and rebuilds the slots once. Set it again for another
    /// rebuild.
    /// </summary>
    public bool forceToClearColorBuffers = true;
    public bool useMultipleStylesPerScene = true;
    /// <summary>
    /// The key list: the position of an instance id here is the slot used in the lists below.
    /// </summary>
    public List<int> spawnersID = [];
    public List<Color4> FillColorByID = [];
    public List<float> CuttOffByID = [];
    public List<float> MultiplierByID = [];
    public List<Color4> FresnelColorByID = [];
    public List<float> StyleByID = [];
    public List<float> LensSizeByID = [];
    public List<float> MagnitudeByID = [];
    public List<float> SpeedByID = [];
    public List<float> GlossOffsetByID = [];
    public ResizeQuadEffectController? quadEffect;

    /// <summary>Makes the registry when the scene has none.</summary>
    public static void Initialize(Component _c)
    {
        // A registry of another runtime (a finished test, a closed window) is not this scene's.
        if (instance is { IsDestroyed: false } live && live.Runtime == _c.Runtime)
        {
            // The live registry already belongs to the caller's runtime, which makes repeated
            // calls cheap and harmless.
            return;
        }

        Scene scene = _c.Scene;
        SceneObject? old = scene.FindByName(ObjectName);
        if (old != null)
        {
            scene.DestroyNow(old);
        }
        else
        {
            foreach (SpawnersManager stray in scene.FindAll<SpawnersManager>(includeInactive: true))
            {
                // With no object of the expected name, registries under other names are removed
                // together with their owners, so the new one starts alone.
                scene.DestroyNow(stray.Owner);
            }
        }

        instance = scene.Create(ObjectName).AddComponent<SpawnersManager>();
    }

    /// <summary>Registers the spawner if needed, writes its current look into its slot and feeds its material.</summary>
    public static void ChangeSpawnerValues(Rillet_Spawner _spawner)
    {
        Initialize(_spawner);
        SpawnersManager m = instance!;
        // The slot is looked up by id on each call because a deletion shifts later slots; a HashID
        // stored earlier may be out of date and is refreshed here.
        int slot = m.spawnersID.IndexOf(_spawner.InstanceId);
        if (slot >= 0)
        {
            _spawner.HashID = slot;
        }
        else
        {
            RegisterSpawner(_spawner);
        }

        if (_spawner.HashID < 0 || _spawner.HashID >= m.spawnersID.Count)
        {
            _spawner.Log.Error(NoArraysError);
            return;
        }

        m.WriteSlot(_spawner.HashID, _spawner);
        m.Feed(_spawner);
    }

    /// <summary>Appends a slot for a new spawner (a fill colour already taken is changed at random first).</summary>
    public static void RegisterSpawner(Rillet_Spawner _spawner)
    {
        // Repeated here because this method can be called directly. The spawner must not be
        // registered yet: a second call would append a second slot, while IndexOf finds only the
        // first.
        Initialize(_spawner);
        SpawnersManager m = instance!;
        Color4 f = _spawner.FillColor;
        for (int i = 0; i < m.FillColorByID.Count; i++)
        {
            Color4 o = m.FillColorByID[i];
            // Colours clash when red, green and blue each lie within 0.01; alpha is ignored. So
            // 0.500 against 0.505 in one channel, with the others equal, is a clash.
            if (MathF.Abs(o.R - f.R) <= 0.01f && MathF.Abs(o.G - f.G) <= 0.01f && MathF.Abs(o.B - f.B) <= 0.01f)
            {
                GameRandom random = _spawner.Random;
                float sr = random.Value > 0.5f ? 0.01f : -0.01f;
                float sg = random.Value > 0.5f ? 0.01f : -0.01f;
                float sb = random.Value > 0.5f ? 0.01f : -0.01f;
                // Written to the spawner itself, so WriteSlot below picks up the new colour. The
                // signs and values take six draws from the spawner's own random source.
                _spawner.FillColor = new Color4(sr + random.Value, sg + random.Value, sb + random.Value, 0.9f);
                break;
            }
        }

        // Each list grows by one placeholder first, because WriteSlot assigns by index and needs
        // the entry to exist.
        m.spawnersID.Add(_spawner.InstanceId);
        m.FillColorByID.Add(default);
        m.CuttOffByID.Add(0);
        m.MultiplierByID.Add(0);
        m.FresnelColorByID.Add(default);
        m.StyleByID.Add(0);
        m.LensSizeByID.Add(0);
        m.MagnitudeByID.Add(0);
        m.SpeedByID.Add(0);
        m.GlossOffsetByID.Add(0);
        m.WriteSlot(m.spawnersID.Count - 1, _spawner);
        _spawner.HashID = m.spawnersID.Count - 1;
    }

    /// <summary>Removes the spawner's slot; later slots move down by one.</summary>
    public static void DeleteSpawnerValues(Rillet_Spawner _spawner)
    {
        SpawnersManager? m = instance;
        if (m == null || m.IsDestroyed)
        {
            return;
        }

        int slot = m.spawnersID.IndexOf(_spawner.InstanceId);
        if (slot < 0)
        {
            return;
        }

        // The same index leaves every list, keeping them aligned. With A, B, C in slots 0 to 2,
        // deleting B moves C to slot 1; C's HashID follows at its next ChangeSpawnerValues.
        m.spawnersID.RemoveAt(slot);
        m.FillColorByID.RemoveAt(slot);
        m.CuttOffByID.RemoveAt(slot);
        m.MultiplierByID.RemoveAt(slot);
        m.FresnelColorByID.RemoveAt(slot);
        m.StyleByID.RemoveAt(slot);
        m.LensSizeByID.RemoveAt(slot);
        m.MagnitudeByID.RemoveAt(slot);
        m.SpeedByID.RemoveAt(slot);
        m.GlossOffsetByID.RemoveAt(slot);
    }

    /// <summary>The fluid effect's drawing order.</summary>
    public static void SetSorting(int sortingID)
    {
        SpawnersManager? m = instance;
        if (m == null || m.IsDestroyed)
        {
            return;
        }

        // The search runs until a controller is found and is then cached; with none in the scene,
        // the order is not applied.
        m.quadEffect ??= m.FindFirst<ResizeQuadEffectController>(includeInactive: true);
        m.quadEffect?.SortingOrder = sortingID;
    }

    private static float StyleNumber(Rillet_Spawner s) => (float)(int)s.RilletType;

    /// <summary>
    /// One shader array serves two meanings: Intensity for the two refracting types, AlphaStroke
    /// for the rest.
    /// </summary>
    private static float MultiplierOf(Rillet_Spawner s) =>
        s.RilletType is Rillet_Spawner.EnumTypes.Refracting or Rillet_Spawner.EnumTypes.Refract_Glossy ? s.Intensity : s.AlphaStroke;

    private void WriteSlot(int slot, Rillet_Spawner s)
    {
        FillColorByID[slot] = s.FillColor;
        CuttOffByID[slot] = s.AlphaCutOff;
        MultiplierByID[slot] = MultiplierOf(s);
        FresnelColorByID[slot] = s.StrokeColor;
        StyleByID[slot] = StyleNumber(s);
        LensSizeByID[slot] = s.LensMag;
        MagnitudeByID[slot] = s.Distortion;
        SpeedByID[slot] = s.DistortionSpeed;
        GlossOffsetByID[slot] = s.GlossOffset;
    }

    private void Feed(Rillet_Spawner s)
    {
        Material? mat = s.WaterMaterial;
        if (mat == null)
        {
            return;
        }

        SetColors(mat, "_colors", FillColorByID);
        SetFloats(mat, "_cutoffs", CuttOffByID);
        SetFloats(mat, "_multipliers", MultiplierByID);
        SetColors(mat, "_fresnels", FresnelColorByID);
        SetFloats(mat, "_styles", StyleByID);
        SetFloats(mat, "_lens", LensSizeByID);
        SetFloats(mat, "_mags", MagnitudeByID);
        SetFloats(mat, "_speeds", SpeedByID);
        SetFloats(mat, "_glossOffset", GlossOffsetByID);
        // Unlike the arrays, this is the style of the fed spawner alone.
        mat.SetFloat("_toon", StyleNumber(s));
        mat.SetFloat("useMultipleStylesPerScene", useMultipleStylesPerScene ? 1f : 0f);

        // The window draws in gamma space (no linear colour pipeline).
        mat.SetFloat("isGammaColor", 1f);
    }

    private static void SetColors(Material mat, string key, List<Color4> values)
    {
        // All ten entries are rewritten each time, since the buffer still holds the previous
        // array. With three values, entries 0 to 2 come from the list and 3 to 9 are padding;
        // values past the tenth are not sent.
        for (int i = 0; i < MaterialSlots; i++)
        {
            ColorBuffer[i] = i < values.Count ? values[i] : PadColor;
        }

        mat.SetColorArray(key, ColorBuffer);
    }

    private static void SetFloats(Material mat, string key, List<float> values)
    {
        for (int i = 0; i < MaterialSlots; i++)
        {
            // Unused float entries are -1, not 0, which is a value a slot can really hold: the
            // style number is cast from an enum.
            FloatBuffer[i] = i < values.Count ? values[i] : -1f;
        }

        mat.SetFloatArray(key, FloatBuffer);
    }

    protected override void OnFrame()
    {
        if (!forceToClearColorBuffers)
        {
            return;
        }

        forceToClearColorBuffers = false;
        spawnersID.Clear();
        FillColorByID.Clear();
        CuttOffByID.Clear();
        MultiplierByID.Clear();
        FresnelColorByID.Clear();
        StyleByID.Clear();
        LensSizeByID.Clear();
        MagnitudeByID.Clear();
        SpeedByID.Clear();
        GlossOffsetByID.Clear();

        _scratch.Clear();
        Scene.FindAll(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            // The lists were just emptied, so each spawner registers anew: slots follow the order
            // found, and the fill colour clash test runs again.
            ChangeSpawnerValues(_scratch[i]);
        }

        bool differs = false;
        if (_scratch.Count > 1)
        {
            Rillet_Spawner first = _scratch[0];
            // Comparing with the first spawner is enough, and the loop stops at the first
            // difference. Fill colour and lens size are not compared, so spawners differing only
            // in those leave the flag false, as does a lone spawner.
            for (int i = 1; i < _scratch.Count && !differs; i++)
            {
                Rillet_Spawner s = _scratch[i];
                differs = s.RilletType != first.RilletType ||
                    !MetaballParticleClass.ColorsEqual(s.StrokeColor, first.StrokeColor) ||
                    s.AlphaCutOff != first.AlphaCutOff ||
                    !MetaballParticleClass.ColorsEqual(s.TintColor, first.TintColor) ||
                    s.Intensity != first.Intensity ||
                    s.Distortion != first.Distortion ||
                    s.DistortionSpeed != first.DistortionSpeed ||
                    s.GlossOffset != first.GlossOffset;
            }
        }

        useMultipleStylesPerScene = differs;
        _scratch.Clear();
    }

    protected override void OnDestroyed()
    {
        // A registry that has already been replaced must not clear the reference to its successor.
        if (instance == this)
        {
            instance = null;
        }
    }
}
