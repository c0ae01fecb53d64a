using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;

namespace EndToEnd.Tests;

/// <summary>
/// The host asks the version service on port 5252 whatever its settings say, so a test cannot let the system pick
/// a free port for it. It takes a random loopback address (127.x.y.z) instead, and another when that one is taken.
/// </summary>
internal static class VersionPort
{
    public const int Number = 5252;

    private const int Tries = 20;

    /// <summary>Runs <paramref name="bind"/> on random loopback addresses until one is not taken.</summary>
    public static async Task<T> OnFreeAddressAsync<T>(Func<IPAddress, Task<T>> bind)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await bind(RandomLoopbackAddress());
            }
            catch (Exception e) when (attempt < Tries && IsAddressTaken(e))
            {
            }
        }
    }

    /// <summary>A free loopback address whose version port refuses every connection, until disposed.</summary>
    public static RefusedPort Refusing()
        => Wait.For(OnFreeAddressAsync(a => Task.FromResult(new RefusedPort(a, Number))), "a free loopback address");

    // 127.0.x.y is left to the default run and to hand-picked addresses; the last byte avoids 0 and 255.
    private static IPAddress RandomLoopbackAddress()
        => new([127, (byte)RandomNumberGenerator.GetInt32(1, 255), (byte)RandomNumberGenerator.GetInt32(0, 256), (byte)RandomNumberGenerator.GetInt32(1, 255)]);

    private static bool IsAddressTaken(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is AddressInUseException or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }

        return false;
    }
}
