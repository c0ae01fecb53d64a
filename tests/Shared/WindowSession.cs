using Gale;
using Xunit.Abstractions;

namespace TestSupport;

/// <summary>
/// Opens the real window for a test. Without DISPLAY the test returns early with a note (./test.sh and CI
/// always run under a virtual display); with DISPLAY set, a window that fails to open fails the test.
/// </summary>
internal static class WindowSession
{
    public static WindowBackend? Open(ITestOutputHelper output, int width = 640, int height = 360)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: DISPLAY is not set; run ./test.sh to run window tests under Xvfb");
            return null;
        }

        Assert.True(WindowBackend.TryCreate(width, height, "engine test", out WindowBackend? window, out string why), why);
        return window;
    }

    /// <summary>
    /// Saves what the window shows as <paramref name="name"/> in <paramref name="folder"/> and returns its pixels;
    /// with <paramref name="output"/>, the test's output names the file.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Screenshot(WindowBackend window, string folder, string name, ITestOutputHelper? output = null)
    {
        string path = Path.Combine(folder, name);
        window.SaveScreenshot(path);
        output?.WriteLine("screenshot " + path);
        return ReadPng(path);
    }

    /// <summary>The RGBA pixels of a PNG file.</summary>
    public static (int Width, int Height, byte[] Rgba) ReadPng(string path)
    {
        using FileStream s = File.OpenRead(path);
        var image = StbImageSharp.ImageResult.FromStream(s, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height, image.Data);
    }

    public static (byte R, byte G, byte B) Pixel((int Width, int Height, byte[] Rgba) png, int x, int y)
    {
        int i = ((y * png.Width) + x) * 4;
        return (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
    }

    /// <summary>The rightmost column inside the rectangle that holds a matching pixel; -1 when none.</summary>
    public static int InkRight((int Width, int Height, byte[] Rgba) png, Rect area, Func<(byte R, byte G, byte B), bool> match)
    {
        for (int x = System.Math.Min((int)area.XMax, png.Width) - 1; x >= (int)area.X; x--)
        {
            for (int y = (int)area.Y; y < (int)area.YMax && y < png.Height; y++)
            {
                if (match(Pixel(png, x, y)))
                {
                    return x;
                }
            }
        }

        return -1;
    }

    /// <summary>Pixels inside the rectangle whose colour satisfies the predicate.</summary>
    public static int Count((int Width, int Height, byte[] Rgba) png, Rect area, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.YMax && y < png.Height; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax && x < png.Width; x++)
            {
                if (match(Pixel(png, x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
