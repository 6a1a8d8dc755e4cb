using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Engine.Routines;

namespace Rillet;

/// <summary>
/// The level's fluid source: owns a fixed pool of balls, made once when it starts and then only
/// switched on and off. This file holds its data, its creation and start, and the pool set-up;
/// releasing, look and events are in the other parts of the class.
/// </summary>
public sealed partial class Rillet_Spawner : Component
{
    public const string BallTag = "Metaball_liquid";

    /// <summary>Pool size of every level, whatever the level asks for.</summary>
    public const int PoolSize = 400;

    public enum EnumTypes
    {
        Regular = 0,
        Refracting = 1,
        Toon = 2,
        Glossy = 3,
        Refract_Glossy = 4,
    }

    public enum EmissionType
    {
        ParticleSystem = 0,
        FillerCollider = 1,
    }

    public enum FillerColliderType
    {
        Box = 0,
        Circle = 1,
        Polygon = 2,
    }

    // ---- Identity and registry ----
    public Rillet_Spawner? instance;
    public int HashID = -1;
    public EnumTypes RilletType = EnumTypes.Regular;
    public EmissionType RilletEmissionType = EmissionType.ParticleSystem;
    public FillerColliderType RilletFillerType = FillerColliderType.Box;
    public bool FillerColliderMasked;
    public string RilletRenderType = "";
    public string RilletVersion = "1.2";

    // ---- Pool ----
    public SceneObject? DropObject;
    public SceneObject?[]? WaterDropsObjects;
    public string ParticlesTag = BallTag;
    public bool PersistentFluid;

    // ---- Ball body, size and look ----
    public float size = 0.45f;
    public bool ScaleDown;
    public float LifeTime = 5f;
    public float DelayBetweenParticles = 0.05f;
    public float TrailStartSize = 0.4f;
    public float TrailEndSize = 0.4f;
    public float TrailDelay = 0.1f;
    public Material? WaterMaterial;
    public bool StyleByID;
    public int Sorting;
    public int ColorScheme = 1;
    public Color4 FillColor = new(0f, 112f / 255f, 1f, 1f);
    public Color4 StrokeColor = new(4f / 255f, 156f / 255f, 1f, 1f);
    public bool Blending;
    public bool _lastBlending;
    public float AlphaCutOff = 0.2f;
    public float AlphaStroke = 0.2f;
    public Color4 TintColor = new(0f, 112f / 255f, 1f, 1f);
    public float Intensity = 0.5f;
    public float LensMag = 1.2f;
    public float Distortion = 3f;
    public float DistortionSpeed = 4f;
    public bool GlowEffect;
    public Color4 GlowColor = new(1f, 1f, 1f, 0.4f);
    public float GlowSize = 1.5f;
    public int GlowSortingOrder = -1;
    public float GlossOffset = 1f;
    public bool _lastGlowEnabledValue;
    public Vector2 initSpeed = new(1f, -1.8f);
    public float Speed = 20f;
    public PhysicsMaterial2D? PhysicMat;
    public float ColliderSize = 0.95f;
    public bool AutoMass = true;
    public float Mass = 1f;
    public float LinearDrag;
    public float AngularDrag;
    public float GravityScale = 1f;
    public bool FreezeRotation;
    public Vector2 SpeedLimiterX = new(-300f, 300f);
    public Vector2 SpeedLimiterY = new(-300f, 300f);
    public bool SimulateOnAwake = true;
    public bool SimulateInEditor;
    public bool SimulateInPlayMode;
    public int DropCount = 100;
    public int _lastDropCount = 100;
    public bool Loop = true;
    public int DropsUsed;
    public bool DynamicChanges = true;

    // ---- Shape fill and events ----
    public RilletEvents? OnValidateShapeFill = new();
    public Collider2D?[]? ShapeFillCollider2D;
    public int ShapeFillCollider2DCount = 3;
    public float ShapeFillAccuracy = 1f;
    public RilletEvents? OnCollisionEnterList = new();
    public RilletEvents? OnSpawnerAboutStart = new();
    public RilletEvents? OnSpawnerAboutEnd = new();
    public RilletEvents? OnSpawnerEmitingParticle = new();

    // ---- Look last handed to the registry ----
    public bool _forceToRefresh;
    public Color4 _lastFillColor = new(0, 0, 0, 0);
    public Color4 _lastStrokeColor = new(0, 0, 0, 0);
    public Color4 _lastFresnelColor = new(0, 0, 0, 0);
    public float _lastAlphaCutOff;
    public float _lastAlphaStroke;
    public Color4 _lastTintColor = new(0, 0, 0, 0);
    public float _lastIntensity;
    public float _lastLensMag;
    public float _lastDistortion;
    public float _lastDistortionSpeed;
    public float _lastGlossOffset;
    public EnumTypes _lastTypeID = EnumTypes.Regular;

    // ---- Pool and run state ----
    public int TheIdentifier;
    public bool isRefractingMaterial;
    public int usableDropsCount;
    public int DefaultCount;
    public bool _breakLoop;
    public SceneObject? _parent;
    public string _parentNameID = "RilletParticlesID_";
    public bool setupping;
    public int _spawnedDrops;
    public int lastActivatedIndex;
    public GameData? gameData;
    public int _metaBallCounter;
    public bool _canInvokeAttheEnd = true;
    public Camera? fresnelCamera;
    public int _lastSorting;
    public bool _checkOnFillRunning;
    public bool _breakCheckOnFill;
    public bool _checkOnFillComplete;

    /// <summary>Pool length after the last set-up.</summary>
    public int AllBallsCount { get; private set; }

    /// <summary>A release is in progress.</summary>
    public bool IsSpawning { get; private set; }

    /// <summary>An integer identity of this spawner, stable while it exists (names its pool holder, keys its registry slot).</summary>
    public int InstanceId => RuntimeHelpers.GetHashCode(this);

    /// <summary>Name of this spawner's pool holder.</summary>
    public string PoolHolderName => _parentNameID + InstanceId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fixed settings of every level's spawner, whatever its level asks for.</summary>
    protected override void OnCreated()
    {
        instance ??= this;
        Loop = false;
        DropCount = PoolSize;
        if (TrailStartSize > 0f)
        {
            TrailStartSize = 0.45f;
            TrailEndSize = 0.62f;
            TrailDelay = 0.11f;
        }

        Sorting = -3;
    }

    protected override void OnFirstFrame() => PrepareSpawner();

    protected override void OnDestroyed() => SpawnersManager.DeleteSpawnerValues(instance ?? this);

    /// <summary>The spawner's start: runs before its first frame, and once more from the play controller's start.</summary>
    public void PrepareSpawner()
    {
        if (ColliderSize == 0.08f)
        {
            ColliderSize = 0.07f;
        }

        if (LifeTime > 0f)
        {
            LifeTime = 0f;
        }

        if (AlphaCutOff == 0.4f)
        {
            AlphaCutOff = 0.1f;
        }

        if (Sorting != -1)
        {
            Sorting = -1;
        }

        TheIdentifier = InstanceId;

        // The start runs twice per level. Two start routines would start two release runs in the same
        // frame, each putting a ball on the same spot at the same moment, and such a pair bursts apart
        // fast enough to throw balls out of a glass: the second start replaces the first's routine.
        StopRoutine(_startRoutine);
        _startRoutine = StartRoutine(StartEnumerator());
        SpawnersManager.ChangeSpawnerValues(instance ?? this);
        SetupParticles(false);
    }

    private IEnumerator StartEnumerator()
    {
        yield return StartWait;
        if (SimulateOnAwake && RilletEmissionType == EmissionType.ParticleSystem)
        {
            Restore();
            yield return Wait.EndOfFrame;
            Spawn();
            yield return Wait.NextFrame;
            yield break;
        }

        yield return Wait.EndOfFrame;
        StartRoutine(UpdateQuietParticleProperties());
        GetComponent<ColliderFiller>()?.Fill();
        yield return Wait.NextFrame;
    }

    private static readonly WaitSeconds StartWait = new(0.25f);

    private Routine? _startRoutine;

    public void SetupAndThenSpawn() => SetupParticles(true);

    /// <summary>Builds a new pool in place of the old one; releases balls afterwards when asked.</summary>
    public void SetupParticles(bool spawnAfterCreated)
    {
        if (setupping)
        {
            return;
        }

        _breakLoop = true;
        setupping = true;
        try
        {
            BuildPool();
            AllBallsCount = WaterDropsObjects!.Length;
            if (RilletEmissionType == EmissionType.ParticleSystem)
            {
                _spawnedDrops = 0;
                DropsUsed = 0;
            }

            _forceToRefresh = true;
            RestoreCheckingFillShape();
            if (spawnAfterCreated)
            {
                Spawn(DefaultCount);
            }
        }
        finally
        {
            setupping = false;
        }
    }

    private void BuildPool()
    {
        if (_parent == null && WaterDropsObjects is { Length: > 0 } && WaterDropsObjects[0] is { IsDestroyed: false, Parent: { } p })
        {
            _parent = p;
        }

        if (_parent == null && Scene.FindByName(PoolHolderName) is { } stray)
        {
            Scene.DestroyNow(stray);
        }

        if (_parent is { IsDestroyed: false })
        {
            Scene.DestroyNow(_parent);
        }

        _parent = Scene.Create(PoolHolderName);
        _parent.HiddenFromListing = true;

        int count = Math.Max(0, DropCount);
        WaterDropsObjects = new SceneObject?[count];
        if (DropObject == null)
        {
            // No template: an empty pool, which every release path treats as nothing to release.
            Log.Error($"{Name}: the spawner has no ball template; no balls were made.");
            WaterDropsObjects = [];
            return;
        }

        Vector2 at = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            SceneObject ball = Scene.Copy(DropObject, at, 0f);
            WaterDropsObjects[i] = ball;
            MetaballParticleClass? mpc = ball.GetComponent<MetaballParticleClass>();
            mpc?.Active = false;
            ball.GetComponent<Body2D>()?.Velocity = Vector2.Zero;
            ball.SetParent(_parent);
            ball.Transform.LocalScale = new Vector2(size, size);
            ball.Layer = WaterDropsObjects[0]!.Layer;
            ball.Tag = ParticlesTag;
            SetUpGlow(ball);

            SpriteRenderer? sprite = ball.GetComponent<SpriteRenderer>();
            sprite?.Color = FillColor;
            TrailRenderer? trail = ball.GetComponent<TrailRenderer>();
            if (trail != null)
            {
                trail.StartColor = FillColor;
                trail.EndColor = FillColor;
            }

            if (mpc != null)
            {
                mpc.BlendingColor = Blending;
            }

            ApplyTrail(trail);
            if (mpc != null)
            {
                mpc.SpawnerParent = this;
            }
        }
    }

    private void SetUpGlow(SceneObject ball)
    {
        SceneObject? old = ball.FindChild(MetaballParticleClass.GlowChildName);
        if (!GlowEffect)
        {
            if (old != null)
            {
                Scene.DestroyNow(old);
            }

            return;
        }

        _lastGlowEnabledValue = true;
        SceneObject glow = Scene.Create(MetaballParticleClass.GlowChildName, ball);
        glow.Transform.LocalPosition = Vector2.Zero; // the depth of −1 puts it behind the ball: drawing order below does that here
        SpriteRenderer? own = ball.GetComponent<SpriteRenderer>();
        SpriteRenderer sprite = glow.AddComponent<SpriteRenderer>();
        sprite.Sprite = own?.Sprite ?? "soft-ball";
        sprite.Size = own?.Size ?? Vector2.One;
        sprite.Color = GlowColor;
        sprite.Order = GlowSortingOrder;
        glow.Transform.LocalScale = new Vector2(GlowSize, GlowSize);
    }

    private void ApplyTrail(TrailRenderer? trail)
    {
        if (trail == null)
        {
            return;
        }

        if (TrailStartSize <= 0f)
        {
            trail.Enabled = false;
            return;
        }

        trail.Enabled = true;
        trail.StartWidth = TrailStartSize;
        trail.EndWidth = TrailEndSize;
        trail.Duration = TrailDelay;
    }

    /// <summary>Stops releasing and takes every ball out of play.</summary>
    public void Restore()
    {
        _breakLoop = true;
        IsSpawning = false;
        SceneObject?[] pool = WaterDropsObjects ?? [];
        for (int i = 0; i < pool.Length; i++)
        {
            if (pool[i] is not { IsDestroyed: false } ball || ball.GetComponent<MetaballParticleClass>() is not { } mpc)
            {
                continue;
            }

            if (mpc.Active)
            {
                mpc.Active = false;
            }

            mpc.witinTarget = false;
        }

        DropsUsed = 0;
        usableDropsCount = AllBallsCount;
        DefaultCount = AllBallsCount;
    }

    /// <summary>Destroys every ball of the pool; the array and the counters stay as they are.</summary>
    public void DestroyDropObjects()
    {
        SceneObject?[] pool = WaterDropsObjects ?? [];
        for (int i = 0; i < pool.Length; i++)
        {
            if (pool[i] is { IsDestroyed: false } ball)
            {
                Scene.DestroyNow(ball);
            }
        }
    }

    /// <summary>The ball component of pool entry <paramref name="index"/>, or none when it is gone.</summary>
    internal MetaballParticleClass? BallAt(int index)
    {
        SceneObject?[]? pool = WaterDropsObjects;
        if (pool == null || index < 0 || index >= pool.Length || pool[index] is not { IsDestroyed: false } o)
        {
            return null;
        }

        return o.GetComponent<MetaballParticleClass>();
    }
}
