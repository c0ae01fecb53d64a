using System.Text;

namespace TestSupport;

/// <summary>
/// Answers for <see cref="LoopbackHttpServer"/> that play a hostile or broken peer: a body that never ends, one that
/// drips or stalls, a length announced and never sent, or no answer at all.
/// </summary>
public static class HostileAnswers
{
    /// <summary>A complete answer with a correct length.</summary>
    public static Task<LoopbackHttpServer.Response> Reply(byte[] body) => Task.FromResult(new LoopbackHttpServer.Response(200, "OK", body));

    public static Task<LoopbackHttpServer.Response> Reply(string body) => Reply(Encoding.UTF8.GetBytes(body));

    /// <summary>Accepts the request and never answers.</summary>
    public static Task<LoopbackHttpServer.Response> Silent() => new TaskCompletionSource<LoopbackHttpServer.Response>().Task;

    /// <summary>A body without an announced length that never ends: blocks of spaces until the client leaves.</summary>
    public static Task<LoopbackHttpServer.Response> Endless() => Raw(async (connection, stop) =>
    {
        await connection.WriteAsync(Head(null), stop);
        byte[] block = new byte[64 * 1024];
        Array.Fill(block, (byte)' ');
        while (!stop.IsCancellationRequested)
        {
            await connection.WriteAsync(block, stop);
        }
    });

    /// <summary>Announces <paramref name="length"/> bytes, then sends one byte every <paramref name="interval"/>.</summary>
    public static Task<LoopbackHttpServer.Response> Drip(int length, TimeSpan interval) => Raw(async (connection, stop) =>
    {
        await connection.WriteAsync(Head(length), stop);
        for (int i = 0; i < length; i++)
        {
            await Task.Delay(interval, stop);
            await connection.WriteAsync(" "u8.ToArray(), stop);
        }
    });

    /// <summary>Sends <paramref name="body"/> in <paramref name="chunks"/> pieces, one every <paramref name="interval"/>.</summary>
    public static Task<LoopbackHttpServer.Response> Slowly(byte[] body, int chunks, TimeSpan interval) => Raw(async (connection, stop) =>
    {
        await connection.WriteAsync(Head(body.Length), stop);
        int size = (body.Length + chunks - 1) / chunks;
        for (int offset = 0; offset < body.Length; offset += size)
        {
            await Task.Delay(interval, stop);
            await connection.WriteAsync(body.AsMemory(offset, Math.Min(size, body.Length - offset)), stop);
        }
    });

    /// <summary>Announces the whole body, sends its first half, and the second only once <paramref name="release"/> completes.</summary>
    public static Task<LoopbackHttpServer.Response> Halves(byte[] body, Task release) => Raw(async (connection, stop) =>
    {
        await connection.WriteAsync(Head(body.Length), stop);
        await connection.WriteAsync(body.AsMemory(0, body.Length / 2), stop);
        await release.WaitAsync(stop);
        await connection.WriteAsync(body.AsMemory(body.Length / 2), stop);
    });

    /// <summary>Only the head, announcing <paramref name="length"/> bytes that never follow.</summary>
    public static Task<LoopbackHttpServer.Response> HeadOnly(long length) => Raw(async (connection, stop) =>
    {
        await connection.WriteAsync(Head(length), stop);
        await Task.Delay(Timeout.Infinite, stop);
    });

    private static Task<LoopbackHttpServer.Response> Raw(Func<Stream, CancellationToken, Task> write)
        => Task.FromResult(new LoopbackHttpServer.Response(0, "", [], Raw: write));

    private static byte[] Head(long? length)
        => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n" + (length is { } n ? $"Content-Length: {n}\r\n" : "") + "Connection: close\r\n\r\n");
}
