using System.Runtime.CompilerServices;
using Gale;

namespace Host.Tests.Framework;

/// <summary>A fresh engine and an empty bus and manager registry for each test.</summary>
public abstract class BusFixture : IDisposable
{
    protected BusFixture()
    {
        Player = Player.Reset(Clock);
        Controller.ResetForTests();
        TestFacade.ForgetManagers();
        Facade = new TestFacade();
    }

    protected ManualClock Clock { get; } = new();

    protected Player Player { get; }

    protected TestFacade Facade { get; }

    protected void Frames(int count) => FrameStepper.Frames(Clock, count);

    protected void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "")
        => FrameStepper.Until(Clock, condition, what: what);

    public virtual void Dispose()
    {
        Controller.ResetForTests();
        TestFacade.ForgetManagers();
        GC.SuppressFinalize(this);
    }

    protected sealed class TestFacade : Facade
    {
        /// <summary>Empties the process-wide manager registry and forgets its shared object.</summary>
        public static void ForgetManagers()
        {
            m_Managers = [];
            m_GameManager = null;
        }
    }
}
