using System.Runtime.InteropServices;

namespace Gale;

/// <summary>
/// The X11 check: DISPLAY set, the server answers, it offers GLX, and the GL library loads. It goes through
/// libX11 itself rather than a helper program so that it also works where no X utilities are installed.
/// </summary>
internal static unsafe class X11DisplayProbe
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    public static bool IsUsable(out string reason)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display: the DISPLAY environment variable is not set";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            reason = $"DISPLAY is {display}, but libX11.so.6 cannot be loaded (install libx11-6)";
            return false;
        }

        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");

            // A server that accepts the connection but never answers would hang the caller; wait a bounded time.
            // The name is passed explicitly: the runtime's view of the environment is what the user configured.
            byte[] name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            IntPtr connection = IntPtr.Zero;
            var connect = new Thread(() =>
            {
                fixed (byte* n = name)
                {
                    connection = open(n);
                }
            })
            { IsBackground = true, Name = "display probe" };
            connect.Start();
            if (!connect.Join(ConnectTimeout))
            {
                reason = $"the X server at DISPLAY={display} does not answer";
                return false;
            }

            if (connection == IntPtr.Zero)
            {
                reason = $"cannot connect to the X server at DISPLAY={display} (not running, or access refused)";
                return false;
            }

            int hasGlx;
            try
            {
                int opcode, firstEvent, firstError;
                fixed (byte* glx = "GLX\0"u8)
                {
                    hasGlx = query(connection, glx, &opcode, &firstEvent, &firstError);
                }
            }
            finally
            {
                close(connection);
            }

            if (hasGlx == 0)
            {
                reason = $"the X server at DISPLAY={display} has no GLX extension, so OpenGL cannot draw there";
                return false;
            }
        }
        catch (EntryPointNotFoundException e)
        {
            reason = $"libX11.so.6 lacks a function the display check needs: {e.Message}";
            return false;
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl))
        {
            reason = "libGL.so.1 cannot be loaded (install libgl1 and libglx-mesa0)";
            return false;
        }

        NativeLibrary.Free(gl);
        reason = string.Empty;
        return true;
    }
}
