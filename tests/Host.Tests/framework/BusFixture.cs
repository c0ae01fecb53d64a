/*
 * Gives each test a newly reset engine, bus and manager registry, and lets it step time by hand;
 * Dispose clears the static state again so that nothing leaks into the next test.
 */
using Engine;

namespace Host.Tests.framework;

/// <summary>A fresh engine and an empty bus and manager registry for each test.</summary>
public abstract class BusFixture : IDisposable
{
    protected BusFixture()
    {
        Player = Player.Reset(Clock);
        Controller.ResetForTests();
        // The global:: prefix is needed because Facade alone means the property here.
        global::Facade.ResetForTests();
        Facade = new TestFacade();
    }

    protected ManualClock Clock { get; } = new();

    protected Player Player { get; }

    protected TestFacade Facade { get; }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Time moves before the step, so each frame sees the new time; 60 frames make one
            // second.
            Clock.Advance(1.0 / 60);
            Player.Step();
        }
    }

    public virtual void Dispose()
    {
        Controller.ResetForTests();
        global::Facade.ResetForTests();
        GC.SuppressFinalize(this);
    }

    protected sealed class TestFacade : Facade
    {
    }
}
