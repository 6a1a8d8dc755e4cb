using System.Numerics;
using Trickle.Engine.Rendering;

namespace Trickle.Engine.UI;

/// <summary>
/// The few steps every screen builder takes (a rectangle on the canvas, a picture, a text), so the
/// level screens, the problem screen and the demo build their elements the same way.
/// </summary>
public static class UiParts
{
    /// <summary>A new object on the screen layer with its rectangle.</summary>
    public static SceneObject Element(Scene scene, SceneObject? parent, string name, Vector2 center, Vector2 size, int order = 0)
    {
        SceneObject obj = scene.Create(name, parent);
        obj.AddRect(center, size, order);
        return obj;
    }

    public static UiRect AddRect(this SceneObject obj, Vector2 center, Vector2 size, int order)
    {
        UiRect rect = obj.AddComponent<UiRect>();
        rect.Center = center;
        rect.Size = size;
        rect.Order = order;
        return rect;
    }

    public static Image AddImage(this SceneObject obj, string sprite, Color4 color)
    {
        Image image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    public static UiText AddText(this SceneObject obj, string text, float size, Color4? color = null)
    {
        UiText t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        if (color is { } c)
        {
            t.Color = c;
        }

        return t;
    }
}
