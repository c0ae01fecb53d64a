/*
 * Times a player step while a Console behaviour draws a small window and a large scrolling one,
 * for 0, 1,000 and 10,000 log lines. Run resets the player for each count, so that a single
 * console is measured at a time, and fills Lines before the first step.
 */
using Gale;

namespace Bench;

/// <summary>Cost of a headless frame whose GUI shows a console: a small window, and a large one listing log lines.</summary>
public static class GuiBench
{
    /// <summary>
    /// Hides System.Console throughout GuiBench, so results there go through Measure.Print.
    /// </summary>
    private sealed class Console : Behaviour
    {
        public string[] Lines = [];
        private readonly GuiStyle style = new() { FontSize = 28 };
        private Rect icon = new(20, 20, 70, 70);
        private Rect window = new(30, 30, 1220, 420);
        private Vector2 scroll;
        private bool collapse;

        protected override void OnGUI()
        {
            // Immediate-mode GUI keeps its state with the caller: the returned rectangle is stored
            // and passed in again on the next call, without which a drag would be lost. The same
            // goes for scroll and collapse.
            icon = GuiLayout.Window(0, icon, _ =>
            {
                Gui.DragWindow(new Rect(0, 0, float.MaxValue, 25));
                GuiLayout.Space(5);
                GuiLayout.Button("<color=#ffffffff><b>FPS: 60.00</b></color>", GuiLayout.Width(100), GuiLayout.Height(40));
            }, "<b>DEBUGGER</b>");
            window = GuiLayout.Window(666, window, _ =>
            {
                scroll = GuiLayout.BeginScrollView(scroll);
                // Submits every line, including those scrolled out of view, so the work here grows
                // with Lines.
                for (int i = 0; i < Lines.Length; i++)
                {
                    style.Normal.TextColor = (i % 3) == 0 ? Color.Red : Color.White;
                    GuiLayout.Label(Lines[i], style);
                }

                GuiLayout.EndScrollView();
                Gui.ContentColor = Color.White;
                GuiLayout.BeginHorizontal();
                GuiLayout.Button("清空");
                GuiLayout.Button("关闭窗口");
                collapse = GuiLayout.Toggle(collapse, "合并信息", GuiLayout.ExpandWidth(false));
                GuiLayout.EndHorizontal();
                Gui.DragWindow(new Rect(0, 0, 10000, 100));
            }, "控制台");
        }
    }

    public static void Run()
    {
        foreach (int count in new[] { 0, 1000, 10_000 })
        {
            var clock = new ManualClock();
            Player player = Player.Reset(clock);
            new GameObject("GuiConsole").AddComponent<Console>().Lines =
                Enumerable.Range(0, count).Select(i => $"[{i}] 开始检查游戏版本 version check line").ToArray();
            // Fewer iterations keep the largest case short; Measure.Run warms up with a tenth of
            // them, 20 or 200 frames.
            Measure.Result r = Measure.Run(() => { clock.Advance(1.0 / 60); player.Step(); }, count >= 10_000 ? 200 : 2_000);
            Measure.Print($"gui: console frame, {count:N0} lines", r);
        }
    }
}
