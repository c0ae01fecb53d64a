using Gale.UI;

namespace Gale.Tweening;

/// <summary>Tweens of UI elements (images, texts, controls), with the element as their target.</summary>
public static class UiTweens
{
    /// <summary>Fades the element's colour to <paramref name="alpha"/> (0 transparent, 1 opaque).</summary>
    public static Tweener FadeTo(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, alpha, duration).WithTarget(graphic);
    }

    /// <summary>Turns the element's colour, alpha included, to <paramref name="color"/>.</summary>
    public static Tweener ColorTo(this Graphic graphic, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color, c => graphic.Color = c, color, duration).WithTarget(graphic);
    }

    /// <summary>Moves the element's anchored position to <paramref name="position"/>.</summary>
    public static Tweener AnchorMoveTo(this RectTransform element, Vector2 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        return Tweens.To(() => element.AnchoredPosition, v => element.AnchoredPosition = v, position, duration).WithTarget(element);
    }
}
