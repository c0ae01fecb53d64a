using Gale;

namespace Engine.Tests.Window;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "DISPLAY environment variable is not set")]
    [InlineData("", "DISPLAY environment variable is not set")]
    [InlineData(":4711", "cannot connect to the X server at DISPLAY=:4711")] // nothing listens there
    public void A_display_that_cannot_draw_is_refused_with_the_reason_before_the_renderer_is_touched(string? display, string reason)
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // The probe, which the window consults before raylib is loaded (once a window has been made, the process
            // keeps it and no longer asks).
            Assert.False(DisplayProbe.IsUsable(out string why));
            Assert.Contains(reason, why);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
