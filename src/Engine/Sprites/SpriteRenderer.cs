namespace Gale;

/// <summary>
/// Draws a sprite at its transform: placed by the sprite's pivot, turned and scaled with the transform, tinted
/// by <see cref="Renderer.Color"/>, optionally mirrored about the pivot. A skew, which non-uniform scales under
/// turned parents make, is not drawn. Sprites wholly off screen add no command.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY { get; set; }

    internal override void Render(SceneView view)
    {
        if (Sprite is not { IsDestroyed: false } sprite || sprite.Texture.IsDestroyed)
        {
            return;
        }

        Matrix2D m = Transform.LocalToWorldMatrix * view.WorldToScreen;
        SpriteQuad.Draw(view, sprite, m, sprite.Size, sprite.Pivot, FlipX, FlipY, Color);
    }
}
