using System.Security.Cryptography;

namespace Varkoda.Server.Realtime;

internal static class SocketIds
{
    // 15 random bytes: 20 URL-safe characters, unguessable like the reference server's ids.
    public static string New()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}
