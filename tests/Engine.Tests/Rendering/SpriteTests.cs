/*
 * Checks the path of a sprite from texture to draw command: cutting a sheet into regions,
 * validating a region, placing it by pivot, scale, rotation and flips, skipping what is off
 * screen, and sorting the rest. The drawing tests add no camera, so world units equal pixels and
 * the expected rectangles can be read directly from the positions. Commands are compared after one
 * frame has been run.
 */
using Gale;

namespace Engine.Tests.Rendering;

public sealed class SpriteTests : SceneFixture
{
    /// <summary>
    /// A cell is kept only if it fits whole inside the margins. In the third row 2 + 8 + 1 + 8 + 2
    /// = 21 fills the sheet exactly, and the second cell starts at 2 + 8 + 1 = 11. Names count from
    /// 0, so the last one ends in count - 1.
    /// </summary>
    [Theory]
    [InlineData(64, 32, 16, 16, 0, 0, 8, 48f, 16f)]        // 4 x 2 cells, exactly
    [InlineData(10, 7, 3, 3, 1, 0, 4, 4f, 4f)]             // spacing: a third column would need 11 pixels
    [InlineData(21, 21, 8, 8, 1, 2, 4, 11f, 11f)]          // margin and spacing
    [InlineData(17, 16, 16, 16, 0, 0, 1, 0f, 0f)]          // the odd column left over is dropped
    public void Grid_slicing_cuts_rows_from_the_top_left(int width, int height, int cw, int ch, int spacing, int margin, int count, float lastX, float lastY)
    {
        Texture2D sheet = Solid("tiles", width, height);
        Sprite[] sprites = SpriteSheet.Slice(sheet, cw, ch, spacing, margin, new Vector2(0, 1), 16f);

        Assert.Equal(count, sprites.Length);
        Assert.Equal(new Rect(lastX, lastY, cw, ch), sprites[^1].Rect);
        Assert.Equal(new Rect(margin, margin, cw, ch), sprites[0].Rect);
        Assert.Equal($"tiles_{count - 1}", sprites[^1].Name);
        Assert.All(sprites, s => Assert.Same(sheet, s.Texture));
        // Size is in world units: the cell's pixels divided by the 16 pixels per unit passed to
        // Slice.
        Assert.Equal(new Vector2(cw / 16f, ch / 16f), sprites[0].Size);
    }

    /// <summary>
    /// A margin counts on both sides: 32 - 2 * 9 leaves 14 pixels, too few for a 16 pixel cell. The
    /// message must name the texture, so a bad sheet can be found from the log.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 0, 0, "sizes must be positive")]
    [InlineData(16, 16, -1, 0, "spacing and margin not negative")]
    [InlineData(16, 16, 0, 9, "holds no 16x16 cell with margin 9")]
    [InlineData(33, 8, 0, 0, "holds no 33x8 cell")]
    public void Slicing_refuses_grids_that_do_not_fit_with_the_texture_named(int cw, int ch, int spacing, int margin, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => SpriteSheet.Slice(Solid("tiles", 32, 32), cw, ch, spacing, margin, Vector2.Zero, 1f));
        Assert.Contains(message, e.Message);
        Assert.Contains("'tiles'", e.Message);
    }

    [Fact]
    public void A_sprite_region_must_lie_inside_its_texture()
    {
        Texture2D t = Solid("hero", 32, 16);
        Assert.Equal(new Rect(0, 0, 32, 16), new Sprite(t).Rect);
        // The region would end at 20 + 13 = 33, one pixel past the texture's width.
        Assert.Contains("outside the 32x16 texture 'hero'", Assert.Throws<ArgumentException>(() => new Sprite(t, new Rect(20, 0, 13, 16), Vector2.Zero, 1f)).Message);
        Assert.Contains("empty", Assert.Throws<ArgumentException>(() => new Sprite(t, new Rect(0, 0, 0, 16), Vector2.Zero, 1f)).Message);
        Assert.Contains("positive number of pixels per unit", Assert.Throws<ArgumentException>(() => new Sprite(t, new Rect(0, 0, 8, 8), Vector2.Zero, 0f)).Message);
        // Destroy takes effect at once here because no frame is running, so the next constructor
        // call already sees a dead texture.
        EngineObject.Destroy(t);
        Assert.Contains("'hero' is destroyed", Assert.Throws<ArgumentException>(() => new Sprite(t)).Message);
    }

    /// <summary>
    /// Each row holds scale, degrees, place, flipX, flipY and the expected command. The origin is
    /// the pivot measured in the scaled rectangle: 0.25 * 10 = 2.5, or 0.25 * 20 = 5 at double
    /// width. A flip negates the source size and mirrors the origin too, 10 - 2.5 = 7.5, so that
    /// the pivot stays on the object's place.
    /// </summary>
    public static TheoryData<Vector2, float, Vector2, bool, bool, DrawCommand> Placements => new()
    {
        // A 20x10 region with its pivot a quarter in from the left, two texture pixels per unit: 10x5 units.
        { new Vector2(1, 1), 0f, new Vector2(100, 50), false, false, Expect(new Rect(0, 0, 20, 10), new Rect(100, 50, 10, 5), new Vector2(2.5f, 0), 0f) },
        { new Vector2(2, 3), 30f, new Vector2(100, 50), false, false, Expect(new Rect(0, 0, 20, 10), new Rect(100, 50, 20, 15), new Vector2(5, 0), 30f) },
        { new Vector2(1, 1), 0f, new Vector2(100, 50), true, false, Expect(new Rect(0, 0, -20, 10), new Rect(100, 50, 10, 5), new Vector2(7.5f, 0), 0f) },
        { new Vector2(1, 1), 0f, new Vector2(100, 50), false, true, Expect(new Rect(0, 0, 20, -10), new Rect(100, 50, 10, 5), new Vector2(2.5f, 5), 0f) },

        // A negative x scale is a mirror: drawn turned half round and flipped top to bottom, which is the same picture.
        { new Vector2(-1, 1), 0f, new Vector2(100, 50), false, false, Expect(new Rect(0, 0, 20, -10), new Rect(100, 50, 10, 5), new Vector2(2.5f, 5), 180f) },
    };

    private static DrawCommand Expect(Rect source, Rect dest, Vector2 origin, float rotation)
        => new(DrawKind.Sprite, dest, Color.White, Source: source, Origin: origin, Rotation: rotation);

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_sprite_renderer_draws_its_region_at_the_pivot_turned_and_scaled(Vector2 scale, float degrees, Vector2 at, bool flipX, bool flipY, DrawCommand expected)
    {
        var sprite = new Sprite(Solid("hero", 32, 32), new Rect(0, 0, 20, 10), new Vector2(0.25f, 0), 2f);
        SpriteRenderer r = SpriteAt("hero", at, sprite);
        r.Transform.LocalScale = scale;
        r.Transform.LocalRotation = degrees;
        r.FlipX = flipX;
        r.FlipY = flipY;
        Frames(1);

        DrawCommand c = Assert.Single(Sprites());
        Assert.Same(sprite.Texture, c.Texture);
        Assert.Equal(expected.Source, c.Source);
        Assert.Equal(expected.Rect.X, c.Rect.X, 3);
        Assert.Equal(expected.Rect.Y, c.Rect.Y, 3);
        Assert.Equal(expected.Rect.Width, c.Rect.Width, 3);
        Assert.Equal(expected.Rect.Height, c.Rect.Height, 3);
        Assert.Equal(expected.Origin.X, c.Origin.X, 3);
        Assert.Equal(expected.Origin.Y, c.Origin.Y, 3);
        // Compares the angles as directions, so that 180 and -180 count as equal.
        Assert.Equal(0f, Maths.DeltaAngle(expected.Rotation, c.Rotation), 3);
    }

    /// <summary>
    /// The 20x20 sprite reaches 10 pixels each way from its place. At x = -9 it still covers up to
    /// 1, at -11 only up to -1, and at 810 its left edge lies exactly on 800, which already counts
    /// as outside.
    /// </summary>
    [Theory]
    [InlineData(400f, 300f, true)]
    [InlineData(-9f, 300f, true)]      // its right half still shows
    [InlineData(-11f, 300f, false)]
    [InlineData(400f, 611f, false)]
    [InlineData(810f, 300f, false)]
    [InlineData(812f, -12f, false)]
    public void Sprites_wholly_off_screen_add_no_command(float x, float y, bool drawn)
    {
        SpriteAt("s", new Vector2(x, y), new Sprite(Solid("t", 20, 20)));
        Frames(1);
        Assert.Equal(drawn ? 1 : 0, Sprites().Length);
    }

    /// <summary>
    /// Four renderers are made and only the tinted one may draw: the others are disabled, without a
    /// sprite, or on an inactive object.
    /// </summary>
    [Fact]
    public void Tint_disabled_renderers_and_missing_sprites()
    {
        var sprite = new Sprite(Solid("t", 4, 4));
        SpriteRenderer tinted = SpriteAt("a", new Vector2(10, 10), sprite);
        tinted.Color = Color.Red;
        SpriteAt("b", new Vector2(20, 10), sprite).Enabled = false;
        SpriteAt("c", new Vector2(30, 10), sprite).Sprite = null;
        SpriteAt("d", new Vector2(40, 10), sprite).GameObject.SetActive(false);
        Frames(1);

        DrawCommand c = Assert.Single(Sprites());
        Assert.Equal(Color.Red, c.Color);
    }

    /// <summary>
    /// Each row lists the objects in creation order and then the names in the order they must be
    /// drawn. A parent has to come before its children, because the test looks it up among those
    /// already made. In the last row x is clamped to 32767 and so ties with y, and the hierarchy
    /// puts x first.
    /// </summary>
    public static TheoryData<(string Name, string? Parent, int Layer, int Order)[], string> DrawOrders => new()
    {
        // Without sorting keys the hierarchy decides: depth first, children after their parent.
        { [("a", null, 0, 0), ("b", null, 0, 0), ("a1", "a", 0, 0), ("a2", "a", 0, 0), ("b1", "b", 0, 0)], "a a1 a2 b b1" },

        // A higher order draws later, a higher layer later still, whatever the hierarchy.
        { [("a", null, 0, 5), ("b", null, 0, 0), ("a1", "a", 0, -1), ("b1", "b", 0, 5)], "a1 b a b1" },
        { [("a", null, 1, -100), ("b", null, 0, 100), ("c", null, -1, 0)], "c b a" },

        // Equal keys keep the hierarchy's order among themselves.
        { [("p", null, 0, 1), ("q", null, 0, 0), ("p1", "p", 0, 0), ("q1", "q", 0, 1)], "p1 q p q1" },

        // Keys beyond the 16-bit range are kept at its ends and still sort.
        { [("x", null, 0, 100_000), ("y", null, 0, 32767), ("z", null, 0, -100_000)], "z x y" },
    };

    [Theory]
    [MemberData(nameof(DrawOrders))]
    public void Renderers_draw_by_layer_then_order_then_hierarchy((string Name, string? Parent, int Layer, int Order)[] objects, string order)
    {
        var made = new Dictionary<string, SpriteRenderer>();
        foreach ((string name, string? parent, int layer, int sortingOrder) in objects)
        {
            // The texture takes the object's name, which is how the drawing order is read back
            // from the commands below.
            SpriteRenderer r = SpriteAt(name, new Vector2(100, 100), new Sprite(Solid(name, 2, 2)), parent is null ? null : made[parent].Transform);
            r.SortingLayer = layer;
            r.SortingOrder = sortingOrder;
            made[name] = r;
        }

        Frames(1);
        Assert.Equal(order, string.Join(' ', Sprites().Select(c => c.Texture!.Name)));
    }

    /// <summary>
    /// The slider is created first, so creation order alone would put its FillRect ahead of the
    /// sprite.
    /// </summary>
    [Fact]
    public void The_world_draws_before_the_scene_controls_and_the_gui()
    {
        new GameObject("label").AddComponent<Gale.UI.UiSlider>();
        SpriteAt("s", new Vector2(100, 100), new Sprite(Solid("t", 2, 2)));
        Frames(1);
        Assert.Equal([DrawKind.Sprite, DrawKind.FillRect], Backend.LastFrame.Select(c => c.Kind));
    }
}
