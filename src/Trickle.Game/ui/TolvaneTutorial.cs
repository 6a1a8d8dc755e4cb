using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>The tutorial level's two hints: turn a pipe, then pour.</summary>
public sealed class TolvaneTutorial : Component
{
    /// <summary>0: waiting for the first pipe turn; 1: waiting for the first release; 2: done.</summary>
    public int currentPart;
    public PanelGroup? part_1;
    public PanelGroup? part_2;

    protected override void OnCreated()
    {
        if (part_1 != null)
        {
            part_1.Alpha = 1f;
        }

        if (part_2 != null)
        {
            part_2.Alpha = 0f;
        }
    }

    /// <summary>A tutorial pipe finished its turn.</summary>
    public void PipeRotated()
    {
        if (currentPart != 0)
        {
            return;
        }

        if (part_1 != null)
        {
            Runtime.Tweens.Fade(part_1, 0f, 0.25f);
        }

        if (part_2 != null)
        {
            Runtime.Tweens.Fade(part_2, 1f, 0.5f);
        }

        currentPart = 1;
    }

    /// <summary>The player released balls with a new touch.</summary>
    public void WaterDropped()
    {
        if (currentPart != 1)
        {
            return;
        }

        if (part_2 != null)
        {
            Runtime.Tweens.Fade(part_2, 0f, 0.25f);
        }

        currentPart = 2;
    }
}
