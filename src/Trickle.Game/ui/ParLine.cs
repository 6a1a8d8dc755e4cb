using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// Says what three stars ask on this level, from its par: on the start card "★★★ 60 drops, or 4 pours
/// left", on the win card "3 stars: 60 drops, or 4 pours left". Without a par the text it was built
/// with stands.
/// </summary>
public sealed class ParLine : Component
{
    public UiText? text;

    /// <summary>The win card's wording in place of the start card's.</summary>
    public bool winNote;

    protected override void OnFirstFrame()
    {
        if (text != null && GameManager.getInstance?.Par is { } par)
        {
            text.Text = winNote ? par.Explanation : par.Line;
        }
    }
}
