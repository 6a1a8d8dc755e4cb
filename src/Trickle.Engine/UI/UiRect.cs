using System.Numerics;
using Trickle.Engine.Rendering;

namespace Trickle.Engine.UI;

/// <summary>
/// A rectangle on the screen layer, in canvas units: the canvas is <see cref="UiSystem.CanvasWidth"/> ×
/// <see cref="UiSystem.CanvasHeight"/>, origin at the board's top-left corner, y down. The object's
/// world scale scales the rectangle about its centre (pulses, pops).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Center { get; set; } = new(UiSystem.CanvasWidth / 2f, UiSystem.CanvasHeight / 2f);

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Drawing and hit order among screen elements: higher is on top.</summary>
    public int Order { get; set; }

    /// <summary>Whether a press on it counts as a press on the screen layer (buttons always do).</summary>
    public bool CatchesTaps { get; set; }

    /// <summary>The rectangle in canvas units after scale.</summary>
    public RectF Rect
    {
        get
        {
            Vector2 s = Transform.WorldScale;
            return RectF.FromCenter(Center, new Vector2(Size.X * Math.Abs(s.X), Size.Y * Math.Abs(s.Y)));
        }
    }

    /// <summary>Alpha of every panel group above (and on) this object, multiplied.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (SceneObject? o = Owner; o != null; o = o.Parent)
            {
                if (o.GetComponent<PanelGroup>() is { Enabled: true } g)
                {
                    a *= g.Alpha;
                }
            }

            return a;
        }
    }

    /// <summary>Every panel group above (and on) this object lets it catch taps.</summary>
    public bool GroupsCatchTaps
    {
        get
        {
            for (SceneObject? o = Owner; o != null; o = o.Parent)
            {
                if (o.GetComponent<PanelGroup>() is { Enabled: true, CatchesTaps: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Every panel group above (and on) this object is interactable.</summary>
    public bool GroupsInteractable
    {
        get
        {
            for (SceneObject? o = Owner; o != null; o = o.Parent)
            {
                if (o.GetComponent<PanelGroup>() is { Enabled: true, Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    protected override void OnEnabled() => Runtime.Ui.Register(this);

    protected override void OnDisabled() => Runtime.Ui.Unregister(this);
}
