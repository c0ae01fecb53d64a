/*
 * Shared base for GUI tests: it hosts a callback in a behaviour's OnGUI, queues pointer states and
 * reads back what was drawn. A test sets the callback, queues input, runs frames, then queries
 * Drawn, Texts or ControlRect, which reflect the last frame run.
 */
using Gale;

namespace Engine.Tests.Gui;

/// <summary>A headless player whose one behaviour runs the test's GUI code, with mouse input queued frame by frame.</summary>
public abstract class GuiFixture : EngineFixture
{
    protected sealed class GuiHost : Behaviour
    {
        /// <summary>
        /// While this is null the pass declares nothing.
        /// </summary>
        public Action? Draw;

        protected internal override void OnGUI() => Draw?.Invoke();
    }

    protected GuiFixture()
    {
        Backend = (HeadlessBackend)Player.Backend;
        Host = new GameObject("gui").AddComponent<GuiHost>();
    }

    protected HeadlessBackend Backend { get; }

    protected GuiHost Host { get; }

    /// <summary>
    /// Copies the frame on each read, so an array a test keeps is unaffected by later frames.
    /// </summary>
    protected DrawCommand[] Drawn => [.. Backend.LastFrame];

    protected void OnGui(Action draw) => Host.Draw = draw;

    protected void Press(Vector2 at) => Backend.QueueInput(new InputState(at, true, true, false, 0f));

    protected void Hold(Vector2 at) => Backend.QueueInput(new InputState(at, true, false, false, 0f));

    protected void Release(Vector2 at) => Backend.QueueInput(new InputState(at, false, false, true, 0f));

    protected void Wheel(Vector2 at, float delta) => Backend.QueueInput(new InputState(at, false, false, false, delta));

    protected DrawCommand[] Texts(string text) => Drawn.Where(c => c.Kind == DrawKind.Text && c.Text == text).ToArray();

    protected static Vector2 Centre(Rect r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>The rectangle a button or toggle was drawn with (its first fill before its text).</summary>
    protected Rect ControlRect(string text)
    {
        // Takes the first exact match, then walks back to the nearest fill. Use it for controls
        // that draw their own box; for a plain label it would return some earlier fill.
        int at = Array.FindIndex(Drawn, c => c.Kind == DrawKind.Text && c.Text == text);
        Assert.True(at >= 0, $"'{text}' was not drawn");
        for (int i = at - 1; i >= 0; i--)
        {
            if (Drawn[i].Kind == DrawKind.FillRect)
            {
                return Drawn[i].Rect;
            }
        }

        throw new Xunit.Sdk.XunitException($"no control box before '{text}'");
    }
}
