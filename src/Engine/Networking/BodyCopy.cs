using System.Buffers;
using System.Globalization;

namespace Gale;

/// <summary>
/// Copies a response body, as it arrives, into memory or into the caller's stream, and stops at the request's size
/// limit: a peer decides how much it sends, so nothing here trusts it to stop.
/// </summary>
internal static class BodyCopy
{
    private const int BlockSize = 64 * 1024;

    // An announced length presizes the memory kept, but only this far: the announcement is the peer's word.
    private const int LargestPresize = 64 << 20;

    /// <summary>
    /// The body kept in memory (null when it went to <paramref name="sink"/>), or the error text of a breach: the
    /// limit passed or the sink refusing a write.
    /// </summary>
    public static async Task<(byte[]? Kept, string? Error)> CopyAsync(
        Stream body, Stream? sink, long limit, long? announced, StallGuard? guard, CancellationToken token)
    {
        if (announced > limit)
        {
            return (null, TooLarge(limit));
        }

        MemoryStream? kept = sink is null ? new MemoryStream((int)Math.Min(announced ?? 0, LargestPresize)) : null;
        byte[] block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            long total = 0;
            int read;
            while ((read = await body.ReadAsync(block.AsMemory(0, BlockSize), token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > limit)
                {
                    return (null, TooLarge(limit));
                }

                guard?.Received(read);
                if (kept is not null)
                {
                    kept.Write(block, 0, read);
                    continue;
                }

                try
                {
                    await sink!.WriteAsync(block.AsMemory(0, read), token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    return (null, "Cannot store the response body: " + e.Message);
                }
            }

            if (kept is null)
            {
                return (null, null);
            }

            // A presized buffer that the body filled exactly is the body itself; no copy is needed.
            return (kept.Length == kept.Capacity ? kept.GetBuffer() : kept.ToArray(), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    private static string TooLarge(long limit)
        => $"Response body larger than the limit of {limit.ToString(CultureInfo.InvariantCulture)} bytes";
}
