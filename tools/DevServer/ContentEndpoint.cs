/*
 * Answers content requests from files below one root folder and can spoil the answer on purpose.
 * Answer logs the path, lets ResolveFile map it to a file, then applies at most one fault, in the
 * order not found, drop, corrupt. The faults are looked up per request, so changes to them affect
 * a running server.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Serves the files of one content root under "/vudo/Android/", with the faults asked for.</summary>
internal sealed class ContentEndpoint(string root, ContentFaults faults)
{
    public const string Prefix = "/vudo/Android/";

    /// <summary>
    /// Made absolute because ResolveFile compares it as a text prefix with absolute paths.
    /// </summary>
    private readonly string root = Path.GetFullPath(root);

    /// <summary>Every requested path, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public async Task Answer(HttpContext ctx, string? path)
    {
        path ??= "";
        Requests.Enqueue(path);
        if (faults.NotFound.ContainsKey(path) || ResolveFile(path) is not { } file)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        byte[] bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted).ConfigureAwait(false);
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = bytes.Length;
        if (faults.DropMidBody.ContainsKey(path))
        {
            // With 10 bytes, 10 are announced and 5 sent; the flush pushes them out before the
            // abort cuts the connection.
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), ctx.RequestAborted).ConfigureAwait(false);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            ctx.Abort();
            return;
        }

        if (faults.Corrupt.ContainsKey(path))
        {
            bytes = (byte[])bytes.Clone();
            if (bytes.Length == 0)
            {
                // An empty file has no byte to flip, so one is added, and the announced length
                // must follow before the body starts.
                bytes = [0];
                ctx.Response.ContentLength = 1;
            }
            else
            {
                // XOR with 0xFF changes any value, such as 0x41 to 0xBE, and keeps the length.
                bytes[bytes.Length / 2] ^= 0xFF;
            }
        }

        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The file for a request path, or null when there is none or the path would leave the root.</summary>
    private string? ResolveFile(string path)
    {
        // Empty segments also rule out leading, trailing and doubled slashes.
        if (path.Length == 0 || path.Split('/').Any(s => s is "" or "." or ".."))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(root, path));
        // The added separator keeps a sibling such as "root2" from passing as inside "root".
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
