using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>
/// The pouring bottle: every release plays its animation for one slice of the level's releases and
/// passes the release on to the play controller. The last release lets the animation run to its end.
/// </summary>
public sealed class WaterSender : Component
{
    public const string BottleTag = "WaterBottleAnimator";

    public static WaterSender? Instance { get => Trickle.Game.GameSession.State.WaterSender; set => Trickle.Game.GameSession.State.WaterSender = value; }

    public Animator? _bottleAnimator;
    public float timeForOne = 0.1f;
    public float fullCount = 10f;

    protected override void OnCreated()
    {
        Instance = this;
        _bottleAnimator = Scene.FindWithTag(BottleTag)?.GetComponent<Animator>();
        if (_bottleAnimator != null)
        {
            _bottleAnimator.Speed = 0f;
        }
    }

    protected override void OnFirstFrame()
    {
        int count = GameManager.getInstance?.spawnerCount ?? 0;
        fullCount = count;

        // A level without releases has no slices; its only release is the last and runs to the end.
        if (count > 0)
        {
            timeForOne = 1f / count;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>One release: the bottle pours for a slice (to the end for the last one), and one ball goes out.</summary>
    public void SendWater()
    {
        if (_bottleAnimator != null)
        {
            _bottleAnimator.Speed = 1f;
        }

        CancelCall(nameof(Off));
        if (GameManager.getInstance is { spawnerCount: > 0 })
        {
            CallLater(nameof(Off), timeForOne);
        }

        GameManager.SendBalls();
    }

    public void Off()
    {
        if (GameManager.getInstance is { spawnerCount: > 0 } && _bottleAnimator != null)
        {
            _bottleAnimator.Speed = 0f;
        }
    }
}
