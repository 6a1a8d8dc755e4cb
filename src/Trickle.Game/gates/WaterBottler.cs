using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>The bottle's look by theme, and the confetti shown at the win.</summary>
public sealed class WaterBottler : Component
{
    public enum BottlerTypes
    {
        Theme_1 = 0,
        Theme_2 = 1,
        Theme_3 = 2,
        Theme4 = 3,
    }

    public SceneObject? confetti;
    public BottlerTypes select;

    public SpriteRenderer? bluePotion_Back;
    public SpriteRenderer? bluePotion_Front;
    public SpriteRenderer? bluePotion_MidBlue;
    public SpriteRenderer? bluePotion_Up;

    // Sprite names of each layer, indexed by theme.
    public string[] backs = [];
    public string[] fronts = [];
    public string[] midBlues = [];
    public string[] ups = [];

    /// <summary>Puts the sprites of the chosen theme on the four layers (a theme a layer lacks leaves it as it is).</summary>
    public void BottleChanged()
    {
        int i = (int)select;
        Apply(bluePotion_Back, backs, i);
        Apply(bluePotion_Front, fronts, i);
        Apply(bluePotion_MidBlue, midBlues, i);
        Apply(bluePotion_Up, ups, i);
    }

    private static void Apply(SpriteRenderer? layer, string[] sprites, int index)
    {
        if (layer != null && index >= 0 && index < sprites.Length)
        {
            layer.Sprite = sprites[index];
        }
    }
}
