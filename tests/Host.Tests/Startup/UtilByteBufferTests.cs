/*
 * Checks that a byte array passed to a script as an ArrayBuffer, and taken back, is one shared
 * block of memory and not a copy.
 */
namespace Host.Tests.Startup;

public sealed class UtilByteBufferTests
{
    /// <summary>
    /// The environment needs a loader, but this script imports nothing, so each lookup may fail.
    /// </summary>
    private sealed class NoModules : Scripting.ILoader
    {
        public bool FileExists(string fileName) => false;

        public string ReadFile(string filepath, out string debugpath) => throw new FileNotFoundException(debugpath = filepath);
    }

    [Fact]
    public void Byte_buffers_share_the_host_array_with_scripts_both_ways()
    {
        using var env = new Scripting.ScriptEnvironment(new NoModules());
        byte[] data = [1, 2, 3];

        env.Engine.SetValue("buf", env.ToScript(Util.ConvertByteToArrayBuff(data)));
        env.Eval("new Uint8Array(buf)[0] = 9;");
        // The script's write shows up in data, and the buffer read back unwraps to the same array
        // instance.
        var back = (Scripting.ArrayBuffer)env.FromScript(env.Eval("buf"), typeof(Scripting.ArrayBuffer))!;

        Assert.Equal([9, 2, 3], data);
        Assert.Same(data, Util.ConvertByteFromArrayBuff(back));
        Assert.Equal(3, Jint.JsValueExtensions.AsNumber(env.Eval("buf.byteLength")));
        Assert.Throws<NullReferenceException>(() => Util.ConvertByteFromArrayBuff(null!));
    }
}
