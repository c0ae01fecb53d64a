/*
 * Builds a fixed tree of interface elements on a headless screen, then times three things in turn:
 * the canvas layout alone, a whole player step at constant size, and a step with a new window size
 * each time. The player, the manual clock and the screen are shared by all three, so their order
 * matters: the resized run comes last because it changes the screen size.
 */
using Gale;
using Gale.UI;

namespace Bench;

/// <summary>
/// A canvas of 200 elements (20 panels of a title, a button with its label, a toggle, a slider and four icons):
/// the time of one layout, and of a headless frame whose window changes size every frame, which also wraps
/// the texts again at their new widths.
/// </summary>
public static class CanvasBench
{
    public static void Run()
    {
        var clock = new ManualClock();
        var screen = new HeadlessBackend(1280, 720);
        Player player = Player.Reset(clock, screen);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        int elements = 0;
        // Creates one child object and places its RectTransform before adding the wanted
        // component. The counter gives each object its name and ends as the printed total: 20
        // panels of 10 elements make 200.
        T Add<T>(Component parent, Action<RectTransform> place)
            where T : Component, new()
        {
            var go = new GameObject("e" + elements++);
            go.Transform.SetParent(parent.GameObject.Transform, false);
            place(go.AddComponent<RectTransform>());
            return go.AddComponent<T>();
        }

        for (int p = 0; p < 20; p++)
        {
            // Five columns by four rows as fractions of the canvas. Panel 7 gets left 2 / 5 = 0.4
            // and top 1 / 4 = 0.25, where the row comes from integer division.
            float left = p % 5 / 5f, top = p / 5 / 4f;
            UiImage panel = Add<UiImage>(canvas, rt =>
            {
                rt.AnchorMin = new Vector2(left, top);
                rt.AnchorMax = new Vector2(left + 0.2f, top + 0.25f);
                rt.OffsetMin = new Vector2(4, 4);
                rt.OffsetMax = new Vector2(-4, -4);
            });
            Add<UiText>(panel, rt => rt.StretchToParent(8, 4, 8, 0)).Text = "面板 " + p + " <color=yellow>标题</color> title";
            UiButton button = Add<UiButton>(panel, rt => rt.PlaceAt(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(120, 32)));
            Add<UiText>(button, rt => rt.StretchToParent(0, 0, 0, 0)).Text = "按钮 button";
            Add<UiToggle>(panel, rt => rt.PlaceAt(new Vector2(0, 0.6f), new Vector2(8, 0), new Vector2(100, 24)));
            Add<UiSlider>(panel, rt => rt.PlaceAt(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(160, 16)));
            for (int i = 0; i < 4; i++)
            {
                // The x offsets run -8, -28, -48, -68, so icons 16 wide stay 4 apart.
                Add<UiImage>(panel, rt => rt.PlaceAt(new Vector2(1, 0), new Vector2(-8 - (i * 20), 8), new Vector2(16, 16)));
            }
        }

        // One untimed step, so that the work of the first frame stays out of the figures.
        player.Step();
        Measure.Result layout = Measure.Run(canvas.UpdateLayout, 20_000);
        Measure.Print($"canvas: layout of {elements} elements", layout);

        Measure.Result steady = Measure.Run(() =>
        {
            // The clock is driven by hand, so each step is preceded by a sixtieth of a second.
            clock.Advance(1.0 / 60);
            player.Step();
        }, 2_000);
        Measure.Print($"canvas: frame of {elements} elements, same size", steady);

        // Even counts select 800 by 600 and odd ones 1280 by 720. The screen starts at 1280 by
        // 720, so even the first call changes the size.
        int frame = 0;
        Measure.Result resized = Measure.Run(() =>
        {
            (screen.Width, screen.Height) = (frame++ & 1) == 0 ? (800, 600) : (1280, 720);
            clock.Advance(1.0 / 60);
            player.Step();
        }, 2_000);
        Measure.Print($"canvas: frame of {elements} elements, resized every frame", resized);
        Console.WriteLine(
            $"canvas: one layout of {elements} elements takes {layout.NanosPerOp / 1e3:F1} us; a frame that lays out and draws them "
            + $"{steady.NanosPerOp / 1e3:F1} us, {resized.NanosPerOp / 1e3:F1} us when the window changes size (the texts wrap again)");
    }
}
