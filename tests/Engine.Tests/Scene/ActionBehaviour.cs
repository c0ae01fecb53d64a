using Gale;

namespace Engine.Tests.Scene;

/// <summary>A behaviour whose update runs the test's code, for steps that must happen inside a frame.</summary>
internal sealed class ActionBehaviour : Behaviour
{
    public Action? OnUpdate;

    protected internal override void Update() => OnUpdate?.Invoke();
}
