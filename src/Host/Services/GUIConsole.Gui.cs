/*
 * Draws a small frame-rate window on every GUI pass and, while visible is set, the console window
 * with a coloured line for each log entry that IsShown lets through. The button in the first
 * window toggles visible, and the close button in the second clears it. Each window's returned
 * rect is stored and passed in again on the next pass, so a dragged window keeps its place.
 * CreateStyles must have run before a log line is drawn.
 */
using Gale;

/// <summary>The console's two windows, drawn with the immediate-mode GUI.</summary>
public partial class GUIConsole
{
    private readonly GuiContent clearLabel = new("清空", "清空控制台内容");
    private readonly GuiContent hiddenLabel = new("合并信息", "隐藏重复信息");
    private readonly GuiContent close = new("关闭窗口", "关闭窗口");
    private Rect titleBarRect = new(0, 0, 10000, 100);
    private static readonly Rect DefaultIconRect = new(20, 20, 70, 70);
    private Rect m_DragRect = new(0, 0, float.MaxValue, 25);
    private Rect m_IconRect = DefaultIconRect;
    private GuiStyle? fontStyle;

    private void CreateStyles() => fontStyle = new GuiStyle { FontSize = 28 };

    protected override void OnGUI()
    {
        m_IconRect = GuiLayout.Window(0, m_IconRect, DrawDebuggerWindowIcon, "<b>DEBUGGER</b>");
        if (visible)
        {
            windowRect = GuiLayout.Window(666, windowRect, DrawConsoleWindow, WindowTitle);
        }
    }

    private void DrawDebuggerWindowIcon(int windowId)
    {
        Gui.DragWindow(m_DragRect);
        GuiLayout.Space(5);
        if (GuiLayout.Button(FpsText(), GuiLayout.Width(100), GuiLayout.Height(40)))
        {
            visible = !visible;
        }
    }

    private void DrawConsoleWindow(int windowid)
    {
        DrawLogsList();
        DrawToolbar();
        Gui.DragWindow(titleBarRect);
    }

    private void DrawLogsList()
    {
        scrollPosition = GuiLayout.BeginScrollView(scrollPosition);
        for (int i = 0; i < logs.Count; i++)
        {
            if (!IsShown(i))
            {
                continue;
            }

            // One style serves all rows, so its colour is set before each label; a LogType missing
            // from logTypeColors would throw here.
            fontStyle!.Normal.TextColor = logTypeColors[logs[i].LogType];
            GuiLayout.Label(logs[i].Message, fontStyle);
        }

        GuiLayout.EndScrollView();
        Gui.ContentColor = Color.White;
    }

    private void DrawToolbar()
    {
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button(clearLabel))
        {
            // Runs after DrawLogsList has ended its loop, so emptying the list cannot upset the
            // indices used there.
            logs.Clear();
        }

        if (GuiLayout.Button(close))
        {
            visible = false;
        }

        collapse = GuiLayout.Toggle(collapse, hiddenLabel, GuiLayout.ExpandWidth(false));
        GuiLayout.EndHorizontal();
    }
}
