/*
 * Checks that the tween helpers write the right property of transforms, sprites, images and
 * panels, and which object each tween counts as its target. The first test starts many helpers in
 * one frame and looks at the scene after 15, 30 and 60 frames, which is 0.25, 0.5 and 1 s. The
 * second stops tweens by target without letting them play.
 */
using System.Numerics;
using Trickle.Engine.Hosting;
using Trickle.Engine.Rendering;
using Trickle.Engine.Tweens;
using Trickle.Engine.UI;

namespace Trickle.Engine.Tests.Tweens;

public class TweenHelperTests
{
    [Fact]
    public void HelpersDriveTheirEngineProperties()
    {
        var host = new TestHost();
        SceneObject parent = host.Scene.Create("parent");
        // A turned and shifted parent makes the child's local and world values differ, so a world
        // helper that wrote local values would fail.
        parent.Transform.LocalAngle = 90;
        parent.Transform.LocalPosition = new Vector2(5, 0);
        SceneObject piece = host.Scene.Create("piece");
        SceneObject child = host.Scene.Create("child", parent);
        SpriteRenderer tinted = piece.AddComponent<SpriteRenderer>();
        SpriteRenderer faded = child.AddComponent<SpriteRenderer>();
        faded.Color = new Color4(0.2f, 0.4f, 0.6f, 1);
        Image image = piece.AddComponent<Image>();
        PanelGroup panel = piece.AddComponent<PanelGroup>();

        TweenKit.MakeInFrame(host, t =>
        {
            t.Scale(piece.Transform, new Vector2(2, 3), 0.5f);
            t.Rotate(piece.Transform, 450, 0.5f).Eased(Ease.Linear);
            t.Move(piece.Transform, new Vector2(1, 2), 0.5f);
            t.RotateWorld(child.Transform, 180, 0.5f);
            t.MoveWorld(child.Transform, new Vector2(1, 1), 0.5f);
            t.Tint(tinted, Color4.Red, 0.5f);
            t.Fade(faded, 0, 0.5f).Eased(Ease.Linear);
            t.Tint(image, Color4.Blue, 0.5f);
            t.Fade(panel, 0, 0.5f);
            // Waits until 0.75 s, after the image's tint has ended at 0.5 s, and ends at 1 s.
            return t.Fade(image, 0.5f, 0.25f).Delayed(0.75f);
        });

        host.RunFrames(15);
        // Half of 450 is 225. The short way would treat 450 as 90 and give 45 here.
        Assert.Equal(225f, piece.Transform.LocalAngle, 2); // through every angle between, not the short way
        Assert.Equal(new Color4(0.2f, 0.4f, 0.6f, 0.5f).ToString(), faded.Color.ToString());

        host.RunFrames(15);
        Assert.Equal(new Vector2(2, 3), piece.Transform.LocalScale);
        Assert.Equal(450f, piece.Transform.LocalAngle);
        Assert.Equal(new Vector2(1, 2), piece.Transform.LocalPosition);
        Assert.Equal(180f, child.Transform.Angle, 4);
        // World 180 under a parent at 90 leaves a local angle of 90.
        Assert.Equal(90f, child.Transform.LocalAngle, 4);
        Assert.Equal(1f, child.Transform.Position.X, 4);
        Assert.Equal(1f, child.Transform.Position.Y, 4);
        Assert.Equal(Color4.Red, tinted.Color);
        Assert.Equal(new Color4(0.2f, 0.4f, 0.6f, 0), faded.Color);
        Assert.Equal(Color4.Blue, image.Color);
        Assert.Equal(0f, panel.Alpha);

        host.RunFrames(30);
        // The fade changes only alpha, so the blue left by the earlier tint must remain.
        Assert.Equal(Color4.Blue.WithAlpha(0.5f), image.Color);
        TweenKit.NoErrors(host);
    }

    [Fact]
    public void AHelpersTargetIsWhatItWrites()
    {
        var host = new TestHost();
        SceneObject obj = host.Scene.Create("button");
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        TweenHandle tint = default;
        TweenHandle scale = TweenKit.MakeInFrame(host, t =>
        {
            tint = t.Tint(sprite, Color4.Red, 0.5f);
            return t.Scale(obj.Transform, 1.4f, 0.5f);
        });

        // StopAll matches the exact target: Scale counts as the Transform's and Tint as the
        // sprite's, so the object that owns both matches neither.
        Assert.Equal(0, host.Runtime.Tweens.StopAll(obj));
        Assert.Equal(1, host.Runtime.Tweens.StopAll(obj.Transform));
        Assert.False(scale.IsPlaying);
        Assert.True(tint.IsPlaying);
        Assert.Equal(1, host.Runtime.Tweens.StopAll(sprite));
        Assert.False(tint.IsPlaying);
    }
}
