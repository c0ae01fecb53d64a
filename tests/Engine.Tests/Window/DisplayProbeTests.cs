using Gale;

namespace Engine.Tests.Window;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "DISPLAY environment variable is not set")]
    [InlineData("", "DISPLAY environment variable is not set")]
    [InlineData(":4711", "cannot connect to the X server at DISPLAY=:4711")] // nothing listens there
    public void Window_is_refused_with_the_reason_before_the_renderer_is_touched(string? display, string reason)
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Assert.False(WindowBackend.TryCreate(320, 200, "probe", out WindowBackend? window, out string why));
            Assert.Null(window);
            Assert.Contains(reason, why);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
