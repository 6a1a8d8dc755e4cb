using Rillet;
using Trickle.Engine;
using Trickle.Engine.Tweens;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>Restarts the level at any time; after a while of play it pulses to draw the eye.</summary>
public sealed class RetryButton : Component
{
    public float scale = 1.3f;
    public Image? image;

    private Button? _button;
    private Action? _click;
    private readonly List<MetaballParticleClass> _balls = [];

    /// <summary>Seconds before the pulse: the level's build index + 25, within 25 to 40.</summary>
    public static float PulseDelay(int buildIndex) => Math.Clamp(buildIndex + 25, 25, 40);

    protected override void OnCreated()
    {
        image = GetComponentInChildren<Image>();
        _button = GetComponent<Button>();
        if (_button != null)
        {
            _click = Click;
            _button.RemoveAllListeners();
            _button.AddListener(_click);
        }
    }

    protected override void OnFirstFrame() => CallLater(nameof(Invoker), PulseDelay(Runtime.Scenes.ActiveIndex));

    public void Invoker()
    {
        if (!GameManager.IsGameStarted)
        {
            CallLater(nameof(Invoker), PulseDelay(Runtime.Scenes.ActiveIndex));
            return;
        }

        if (image != null)
        {
            Runtime.Tweens.Scale(image.Transform, 1.4f, 1f).Looping(10, LoopKind.Yoyo);
        }
    }

    public void Click()
    {
        // After the end the stored level may already be the next one (a win raises it at once), so a
        // reload here could skip a level the player never saw end; the end panel's continue leaves.
        if (GameManager.getInstance is { PlayEnded: true })
        {
            return;
        }

        GameManager.UIButtonClickTime = Time.UnscaledTime;
        _button?.RemoveAllListeners();
        GameManager.getInstance?.StopAllRoutines();
        DestroyBalls();
        GameManager.Continue();
    }

    /// <summary>Takes the ball component off every active ball, so none acts while the level goes.</summary>
    private void DestroyBalls()
    {
        _balls.Clear();
        Scene.FindAll(_balls);
        for (int i = 0; i < _balls.Count; i++)
        {
            Scene.DestroyComponent(_balls[i]);
        }

        _balls.Clear();
    }

    protected override void OnDestroyed() => CancelCall(nameof(Invoker));
}
