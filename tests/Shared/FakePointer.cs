/*
 * Sends fake input to an X server over one display connection, which Open creates and Dispose
 * closes. Each action calls an XTest function and gives its status to Flush, which asserts success
 * and pushes the request out. Keys are first translated from name to keysym to keycode.
 */
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Moves and clicks the X server's pointer, and presses its keys, through the XTest extension, as a user's mouse
/// and keyboard would.
/// </summary>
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
    /// Screen -1 means the screen the pointer is on; the final 0 asks for no delay.
    /// </summary>
    public void MoveTo(int x, int y) => Flush(XTestFakeMotionEvent(display, -1, x, y, 0));

    public void Button(uint button, bool down) => Flush(XTestFakeButtonEvent(display, button, down ? 1 : 0, 0));

    /// <summary>Presses or releases the key of an X key name ("space", "a", "Escape").</summary>
    public void Key(string keysym, bool down)
    {
        // An unknown name gives keysym 0, and a keysym absent from the keyboard mapping gives
        // keycode 0; either stops the test before an event is sent.
        nuint sym = XStringToKeysym(keysym);
        Assert.NotEqual(0u, sym);
        byte code = XKeysymToKeycode(display, sym);
        Assert.NotEqual(0, code);
        Flush(XTestFakeKeyEvent(display, code, down ? 1 : 0, 0));
    }

    /// <summary>
    /// Xlib buffers requests, so without XFlush the event could wait in the client. A status of 0
    /// means failure.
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

    [DllImport("libX11.so.6")]
    private static extern nuint XStringToKeysym([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
