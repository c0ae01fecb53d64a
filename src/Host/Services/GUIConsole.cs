using Gale;

/// <summary>
/// The on-screen console: captures every line the engine logs on the main thread and draws a frame-rate window
/// (a button that shows or hides the console) and, while visible, the console window with the captured lines.
/// </summary>
public partial class GUIConsole : Behaviour
{
    public float shakeAcceleration = 3f;
    public bool restrictLogCount;
    public int maxLogs = 1000;
    private readonly List<Log> logs = [];
    private Vector2 scrollPosition = new(0, 0);
    public bool visible;
    public bool collapse;

    private static readonly Dictionary<LogType, Color> logTypeColors = new()
    {
        [LogType.Assert] = Color.White,
        [LogType.Error] = Color.Red,
        [LogType.Exception] = Color.Red,
        [LogType.Log] = Color.White,
        [LogType.Warning] = Color.Yellow,
    };

    private const string WindowTitle = "控制台";
    private const int Edge = 30;

    private Rect windowRect = new(Edge, Edge, Screen.Width - (Edge * 2), Screen.Height - 300);

    private float m_CurrentFps;
    private int m_Frames;
    private float m_Accumulator;
    private float m_TimeLeft;
    private readonly float m_UpdateInterval = 0.5f;

    /// <summary>One captured line.</summary>
    internal record struct Log(string Message, string StackTrace, LogType LogType);

    /// <summary>The captured lines, oldest first.</summary>
    internal IReadOnlyList<Log> Entries => logs;

    internal float CurrentFps => m_CurrentFps;

    internal float TimeLeft => m_TimeLeft;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        CreateStyles();
    }

    protected override void OnEnable() => Gale.Log.MessageReceived += HandleLog;

    protected override void OnDisable() => Gale.Log.MessageReceived -= HandleLog;

    protected override void Update() => MeasureFrameRate(Time.UnscaledDeltaTime);

    internal void MeasureFrameRate(float dt)
    {
        m_Frames++;
        m_Accumulator += dt;
        m_TimeLeft -= dt;
        if (m_TimeLeft <= 0f)
        {
            m_CurrentFps = m_Accumulator > 0f ? m_Frames / m_Accumulator : 0f;
            m_Frames = 0;
            m_Accumulator = 0f;

            // Added to the remainder, not assigned: an overshoot shortens the next interval.
            m_TimeLeft += m_UpdateInterval;
        }
    }

    internal void HandleLog(string message, string stackTrace, LogType type)
    {
        logs.Add(new Log(message, stackTrace, type));
        DeleteExcessLogs();
    }

    /// <summary>
    /// Keeps at most <see cref="maxLogs"/> entries while <see cref="restrictLogCount"/> is on. A negative limit
    /// counts as 0, since more entries than the list holds cannot be removed.
    /// </summary>
    internal void DeleteExcessLogs()
    {
        if (!restrictLogCount)
        {
            return;
        }

        int n = System.Math.Max(logs.Count - System.Math.Max(maxLogs, 0), 0);
        if (n > 0)
        {
            logs.RemoveRange(0, n);
        }
    }

    /// <summary>
    /// Whether entry <paramref name="i"/> is drawn: with collapse on, the first always, each later one only when it
    /// repeats the text of the entry just before it.
    /// </summary>
    internal bool IsShown(int i) => !collapse || i == 0 || string.Equals(logs[i].Message, logs[i - 1].Message, StringComparison.Ordinal);

    internal static Color ColorOf(LogType type) => logTypeColors[type];

    internal string FpsText()
    {
        (byte r, byte g, byte b, byte a) = Color.White.ToBytes();
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#{0:x2}{1:x2}{2:x2}{3:x2}><b>FPS: {4:F2}</b></color>", r, g, b, a, m_CurrentFps);
    }
}
