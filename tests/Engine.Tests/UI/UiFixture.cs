using Gale;
using Gale.UI;

namespace Engine.Tests.UI;

/// <summary>A headless player with a 1280x720 screen, a canvas, and helpers to place elements and move the pointer.</summary>
public abstract class UiFixture : EngineFixture
{
    protected UiFixture()
    {
        Canvas = new GameObject("canvas").AddComponent<Canvas>();
    }

    protected Canvas Canvas { get; }

    protected HeadlessBackend Screen => (HeadlessBackend)Player.Backend;

    protected DrawCommand[] Drawn => [.. Screen.LastFrame];

    /// <summary>An element with a component of type <typeparamref name="T"/>, at a rectangle of its parent (top-left anchored).</summary>
    protected static T Element<T>(string name, Component parent, Rect at)
        where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.GameObject.Transform, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.PlaceAt(Vector2.Zero, at.Position, at.Size);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>One frame with the pointer at a point and the left button as given.</summary>
    protected void Step(Vector2 at, bool held = false, bool pressed = false, bool released = false, float wheel = 0f)
    {
        Screen.QueueInput(new InputState(at, held, pressed, released, wheel));
        Frames(1);
    }

    protected void Click(Vector2 at)
    {
        Step(at);
        Step(at, held: true, pressed: true);
        Step(at, released: true);
    }
}
