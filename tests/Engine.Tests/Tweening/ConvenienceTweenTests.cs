/*
 * Checks the shortcut methods that tween transforms and UI elements directly, without a getter and
 * setter from the caller. The constructor makes new tweens linear, so after two quarter-second
 * frames of a one-second tween the value is exactly half way. Each test looks at that midpoint and
 * then at the end.
 */
using Gale;
using Gale.Tweening;
using Gale.UI;

namespace Engine.Tests.Tweening;

public sealed class ConvenienceTweenTests : EngineFixture
{
    public ConvenienceTweenTests()
    {
        Tweens.DefaultEase = Ease.Linear;
    }

    [Fact]
    public void Transform_tweens_move_scale_and_turn_and_stop_with_their_transform()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var other = new GameObject("other");
        // MoveTo aims at a world position: under a parent at x 100, world (200, 40) ends as local
        // (100, 40). LocalMoveTo on the unparented object is the contrast.
        child.Transform.MoveTo(new Vector3(200, 40, 0), 1f);
        other.Transform.LocalMoveTo(new Vector3(100, 100, 0), 1f);
        child.Transform.ScaleTo(new Vector2(3, 1), 1f);
        child.Transform.RotateTo(720f, 1f);
        Frames(2, 0.25);
        Assert.Equal(new Vector2(2, 1), child.Transform.LocalScale);
        // Rotation is tweened as a plain number, so 720 means two full turns and half time reads
        // 360, not an angle wrapped to 0.
        Assert.Equal(360f, child.Transform.LocalRotation);
        Frames(2, 0.25);
        Assert.Equal((new Vector3(100, 100, 0), new Vector2(3, 1), 720f), (other.Transform.LocalPosition, child.Transform.LocalScale, child.Transform.LocalRotation));
        Assert.Equal((new Vector3(200, 40, 0), new Vector3(100, 40, 0)), (child.Transform.Position, child.Transform.LocalPosition));

        Tween moving = child.Transform.LocalMoveTo(Vector3.Zero, 1f);
        // The earlier tweens have run their full second and no longer count, so the one killed is
        // the new move, found by its transform as target.
        Assert.Equal(1, Tweens.Kill(child.Transform));
        Assert.False(moving.IsActive);
    }

    [Fact]
    public void Ui_tweens_fade_and_colour_elements_and_move_their_anchored_position()
    {
        UiImage image = new GameObject("image").AddComponent<UiImage>();
        UiText text = new GameObject("text").AddComponent<UiText>();
        RectTransform rt = image.GameObject.AddComponent<RectTransform>();
        image.Color = new Color(1, 0, 0, 1);
        image.FadeTo(0f, 1f);
        text.ColorTo(new Color(0, 0, 1, 0.5f), 1f);
        rt.AnchorMoveTo(new Vector2(40, -80), 1f);
        Frames(2, 0.25);
        // Fading touches alpha alone. The text starts out white and opaque, so half way to (0, 0,
        // 1, 0.5) is (0.5, 0.5, 1, 0.75).
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.75f), text.Color);
        Assert.Equal(new Vector2(20, -40), rt.AnchoredPosition);
        // The text goes away in mid-tween; its colour tween must end with it while the image's
        // tweens run on to their ends.
        EngineObject.Destroy(text.GameObject);
        Frames(2, 0.25);
        Assert.Equal((new Color(1, 0, 0, 0f), new Vector2(40, -80)), (image.Color, rt.AnchoredPosition));
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
