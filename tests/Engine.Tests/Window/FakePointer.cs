/*
 * Drives the pointer over its own connection to the X server named by DISPLAY: a test opens it,
 * injects motion and button events that are flushed at once, and disposes it to close the
 * connection.
 */
using System.Runtime.InteropServices;

namespace Engine.Tests.Window;

/// <summary>Moves and clicks the X server's pointer through the XTest extension, as a user's mouse would.</summary>
internal sealed class FakePointer : IDisposable
{
    private readonly IntPtr display;

    private FakePointer(IntPtr display)
    {
        this.display = display;
    }

    public static FakePointer Open()
    {
        IntPtr d = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(d != IntPtr.Zero, "cannot open the X display for XTest");
        return new FakePointer(d);
    }

    /// <summary>
    /// Coordinates count from the root window's corner, so callers add the window's own position;
    /// screen -1 means the one the pointer is on.
    /// </summary>
    public void MoveTo(int x, int y) => Flush(XTestFakeMotionEvent(display, -1, x, y, 0));

    public void Button(uint button, bool down) => Flush(XTestFakeButtonEvent(display, button, down ? 1 : 0, 0));

    /// <summary>
    /// XTest calls return zero on failure. Xlib buffers requests, so without the flush an event
    /// could stay unsent while the test waits for it.
    /// </summary>
    private void Flush(int ok)
    {
        Assert.NotEqual(0, ok);
        _ = XFlush(display);
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
