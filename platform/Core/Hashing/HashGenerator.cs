/*
 * Turns text or raw bytes into SHA-1 or SHA-256 digests and hexadecimal text. The text methods
 * reserve the digest on the stack and hand it, with the matching hash function, to one shared
 * helper that encodes the text and fills the digest in.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Core.Hashing;

/// <summary>
/// Cryptographic digests of text, taken over the text's UTF-8 bytes and written as hexadecimal.
/// Cache file names use <see cref="Sha1Hex"/> in lower case (40 digits).
/// </summary>
public static class HashGenerator
{
    public static string Sha1Hex(string text, bool upperCase = false)
    {
        Span<byte> digest = stackalloc byte[SHA1.HashSizeInBytes];
        HashUtf8(text, digest, static (input, output) => SHA1.HashData(input, output));
        return ToHex(digest, upperCase);
    }

    public static string Sha256Hex(string text, bool upperCase = false)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        HashUtf8(text, digest, static (input, output) => SHA256.HashData(input, output));
        return ToHex(digest, upperCase);
    }

    public static byte[] Sha1(ReadOnlySpan<byte> data) => SHA1.HashData(data);

    public static byte[] Sha256(ReadOnlySpan<byte> data) => SHA256.HashData(data);

    public static string ToHex(ReadOnlySpan<byte> bytes, bool upperCase = false) =>
        upperCase ? Convert.ToHexString(bytes) : Convert.ToHexStringLower(bytes);

    private delegate int Digest(ReadOnlySpan<byte> input, Span<byte> output);

    private static void HashUtf8(string text, Span<byte> output, Digest digest)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Sizing by the worst case avoids a separate counting pass. The bound is (length + 1) * 3,
        // so 169 characters give 510 and stay on the stack, while 170 give 513 and rent an array.
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = null;
        var buffer = max <= 512 ? stackalloc byte[512] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            // Either buffer can be longer than the encoded text, so only this length is hashed;
            // leftover bytes would change the digest.
            var length = Encoding.UTF8.GetBytes(text, buffer);
            digest(buffer[..length], output);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
