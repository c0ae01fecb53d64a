/*
 * Checks how a camera maps world to screen, how its zoom reacts to a new screen height, which
 * camera is chosen to draw, and when the screen size is updated. The expected numbers rest on the
 * fixture's 800x600 backend, whose centre is (400, 300). Changes to the backend or to the set of
 * cameras are read after Frames has run, because the tests expect them to take effect with a
 * frame.
 */
using Gale;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : SceneFixture
{
    /// <summary>
    /// Screen place is the offset from the camera times the zoom, plus the screen's centre. In the
    /// second row (110 - 100) * 2 + 400 = 420 and (45 - 50) * 2 + 300 = 290. The inverse must lead
    /// back to the same world point.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 100f, 50f, 400f, 300f)]       // the camera's own point is the screen's centre
    [InlineData(100f, 50f, 110f, 45f, 420f, 290f)]       // two pixels per unit
    [InlineData(0f, 0f, -200f, -150f, 0f, 0f)]           // the top left corner
    public void World_points_land_on_screen_around_the_camera(float cx, float cy, float wx, float wy, float sx, float sy)
    {
        Camera camera = CameraAt(new Vector2(cx, cy));
        camera.PixelsPerUnit = 2f;

        Vector2 screen = camera.WorldToScreenPoint(new Vector2(wx, wy));
        Near(sx, screen.X);
        Near(sy, screen.Y);
        Vector2 back = camera.ScreenToWorldPoint(screen);
        Near(wx, back.X);
        Near(wy, back.Y);
    }

    [Fact]
    public void A_turned_camera_turns_the_world_the_other_way()
    {
        Camera camera = CameraAt(new Vector2(100, 50));
        camera.Transform.LocalRotation = 90f;

        // Ten units to the camera's right: the camera turned clockwise, so the point shows above the centre.
        Vector2 screen = camera.WorldToScreenPoint(new Vector2(110, 50));
        Near(400f, screen.X);
        Near(290f, screen.Y);
        // ViewRect is the upright box around the turned view. A quarter turn swaps 800x600 to 600
        // wide and 800 high, so its left edge is 100 - 300.
        Rect view = camera.ViewRect;
        Near(100f - 300f, view.X);
        Near(600f, view.Width);
    }

    /// <summary>
    /// The two properties are tied by size = height / 2 / pixels per unit, and the one set last is
    /// held when the height changes. With size 150 held, height 1200 gives 600 / 150 = 4 pixels per
    /// unit; with 3 pixels per unit held, height 600 gives 300 / 3 = 100.
    /// </summary>
    [Fact]
    public void Orthographic_size_keeps_the_worlds_height_and_pixels_per_unit_keep_the_zoom_when_the_screen_changes()
    {
        Camera camera = CameraAt(Vector2.Zero);
        Assert.Equal(1f, camera.PixelsPerUnit);
        Assert.Equal(300f, camera.OrthographicSize);

        camera.OrthographicSize = 150f;
        Assert.Equal(2f, camera.PixelsPerUnit);
        Backend.Height = 1200;
        Frames(1);
        Assert.Equal(4f, camera.PixelsPerUnit);
        Assert.Equal(150f, camera.OrthographicSize);

        camera.PixelsPerUnit = 3f;
        Backend.Height = 600;
        Frames(1);
        Assert.Equal(3f, camera.PixelsPerUnit);
        Assert.Equal(100f, camera.OrthographicSize);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.PixelsPerUnit = float.NaN);
    }

    [Fact]
    public void The_first_enabled_camera_draws_the_scene_and_sets_the_background()
    {
        SpriteAt("s", new Vector2(10, 20), new Sprite(Solid("t", 2, 2)));
        Frames(1);
        Assert.Equal(new Vector2(10, 20), Sprites()[0].Rect.Position); // no camera: world units are pixels
        Assert.Equal(DrawList.DefaultClearColor, Player.DrawList.ClearColor);
        Assert.Null(Camera.Main);

        Camera first = CameraAt(new Vector2(10, 20));
        first.BackgroundColor = Color.Blue;
        Camera second = CameraAt(Vector2.Zero);
        second.BackgroundColor = Color.Green;
        Frames(1);
        Assert.Same(first, Camera.Main);
        Assert.Equal(new Vector2(400, 300), Sprites()[0].Rect.Position);
        Assert.Equal(Color.Blue, Player.DrawList.ClearColor);

        // With the second camera at the origin, the sprite at (10, 20) lands at (400 + 10, 300 +
        // 20).
        first.GameObject.SetActive(false);
        Frames(1);
        Assert.Same(second, Camera.Main);
        Assert.Equal(new Vector2(410, 320), Sprites()[0].Rect.Position);

        first.GameObject.SetActive(true); // back, but now enabled after the second
        Frames(1);
        Assert.Same(second, Camera.Main);
    }

    [Fact]
    public void The_screen_size_follows_the_backend_and_raises_its_event_once_before_updates()
    {
        var seen = new List<string>();
        // The throwing handler is added first, so the second one is reached only if the exception
        // is caught and logged per handler.
        Screen.SizeChanged += () => throw new InvalidOperationException("a broken handler");
        Screen.SizeChanged += () => seen.Add($"changed {Screen.Width}x{Screen.Height}");
        new GameObject("u").AddComponent<Scene.ActionBehaviour>().OnUpdate = () => seen.Add($"update {Screen.Width}x{Screen.Height}");
        // Lets the object start and drops its entries, so that the list holds only what follows
        // the resize.
        Frames(2);
        seen.Clear();

        Backend.Width = 1024;
        Backend.Height = 768;
        Assert.Equal(800, Screen.Width); // until the next frame starts
        Frames(2);

        Assert.Equal(["changed 1024x768", "update 1024x768", "update 1024x768"], seen);
        Assert.Contains(Logged.Lines, l => l.Type == LogType.Exception && l.Message.Contains("a broken handler", StringComparison.Ordinal));
    }
}
