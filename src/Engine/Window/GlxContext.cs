using System.Runtime.InteropServices;

namespace Gale;

/// <summary>
/// The window's GL context, moved between threads. A GL context is current on one thread at a time; the window
/// outlives the backend that made it, and the next backend may be made on another thread, where every GL call
/// would otherwise draw nothing. Raylib does not offer this, so it goes through GLX, which it uses on X11.
/// </summary>
internal static unsafe class GlxContext
{
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> makeCurrent;
    private static IntPtr display;
    private static IntPtr drawable;
    private static IntPtr context;

    /// <summary>Remembers the context current on this thread (just made with the window). False where none is GLX.</summary>
    public static bool Capture()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl))
        {
            return false;
        }

        var currentContext = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(gl, "glXGetCurrentContext");
        var currentDisplay = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(gl, "glXGetCurrentDisplay");
        var currentDrawable = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(gl, "glXGetCurrentDrawable");
        context = currentContext();
        display = currentDisplay();
        drawable = currentDrawable();
        makeCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)NativeLibrary.GetExport(gl, "glXMakeCurrent");
        return context != IntPtr.Zero;
    }

    /// <summary>Lets go of the context on this thread, so that another thread may take it.</summary>
    public static void Release()
    {
        if (context != IntPtr.Zero)
        {
            makeCurrent(display, IntPtr.Zero, IntPtr.Zero);
        }
    }

    /// <summary>Makes the context current on this thread.</summary>
    public static bool Acquire() => context == IntPtr.Zero || makeCurrent(display, drawable, context) != 0;
}
