using System.Globalization;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>Shows the number of balls in play.</summary>
public sealed class BallCounter : Component
{
    private GameManager? _gameManager;
    private UiText? _text;
    private int _shown = int.MinValue;

    protected override void OnCreated() => _text = GetComponent<UiText>();

    protected override void OnFrame()
    {
        _gameManager ??= GameManager.getInstance;
        if (_gameManager == null || _text == null)
        {
            return;
        }

        // Only a change makes a new string: the count is read every frame.
        int count = _gameManager.metaCount;
        if (count != _shown)
        {
            _shown = count;
            _text.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
