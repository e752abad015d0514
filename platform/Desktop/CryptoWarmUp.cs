using System.Security.Cryptography;

namespace Glimmora.Desktop;

/// <summary>
/// Loads the system's crypto library and readies the primitives the store reads with (MD5, AES-CBC,
/// PBKDF2 with SHA-1) on a worker while the window opens: the first use of each pays for loading and
/// binding the library, some 20 ms that would otherwise fall in the game's start on the window's thread.
/// </summary>
static class CryptoWarmUp
{
    public static void Start() => _ = Task.Run(() =>
    {
        try
        {
            Span<byte> key = stackalloc byte[32], iv = stackalloc byte[16], hash = stackalloc byte[16];
            _ = MD5.HashData(ReadOnlySpan<byte>.Empty, hash);
            Rfc2898DeriveBytes.Pbkdf2("warm"u8, iv, key, 1, HashAlgorithmName.SHA1);
            using var aes = Aes.Create();
            aes.Key = key.ToArray();
            _ = aes.EncryptCbc(ReadOnlySpan<byte>.Empty, iv, PaddingMode.PKCS7);
        }
        // Without a usable crypto library the store reports it itself, when it is first used.
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or DllNotFoundException or TypeInitializationException) { }
    });
}
