using Gale;

namespace Engine.Tests;

/// <summary>Gives each test a fresh headless player on a manual clock and a log it can read.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture(IRenderBackend? backend = null)
    {
        Application.ResetForTests();
        Log.ClearHandlers();
        Log.SetSinks(Logged);
        Clock = new ManualClock();
        Player = Player.Reset(Clock, backend);
    }

    protected ManualClock Clock { get; }

    protected Player Player { get; }

    protected RecordingSink Logged { get; } = new();

    /// <summary>Runs frames of the given length (seconds).</summary>
    protected void Frames(int count, double seconds = FrameStepper.FrameTime) => FrameStepper.Frames(Clock, count, seconds);

    public virtual void Dispose()
    {
        Log.ClearHandlers();
        Log.SetSinks(new ConsoleLogSink());
        GC.SuppressFinalize(this);
    }
}
