/*
 * Base for the rendering tests: it starts the engine on an 800x600 headless backend, builds
 * sprites and cameras in the scene, and reads back the commands of the last frame. A test sets up
 * its objects, runs Frames, and only then calls Sprites, since the commands come from a frame
 * already drawn.
 */
using Gale;

namespace Engine.Tests.Rendering;

/// <summary>A headless player with a known screen size, and helpers that read back the world's draws.</summary>
public abstract class SceneFixture : EngineFixture
{
    protected SceneFixture()
        : base(new HeadlessBackend(800, 600))
    {
    }

    protected HeadlessBackend Backend => (HeadlessBackend)Player.Backend;

    protected static Texture2D Solid(string name, int width, int height) => new(name, width, height, new byte[width * height * 4]);

    /// <summary>
    /// Filtering keeps the order of the commands, so tests may compare it with the expected drawing
    /// order.
    /// </summary>
    protected DrawCommand[] Sprites() => [.. Backend.LastFrame.Where(c => c.Kind == DrawKind.Sprite)];

    protected static SpriteRenderer SpriteAt(string name, Vector2 at, Sprite sprite, Transform? parent = null)
    {
        var go = new GameObject(name);
        // The parent is set before the position, so the given point is local to that parent.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        return r;
    }

    protected static Camera CameraAt(Vector2 at)
    {
        var go = new GameObject("camera");
        go.Transform.LocalPosition = at;
        return go.AddComponent<Camera>();
    }

    protected static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);
}
