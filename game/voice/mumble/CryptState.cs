/*
 * Encrypts and authenticates voice datagrams, with a counter nonce for each direction. Setting
 * CryptSetup builds the AES transforms and must come first; Encrypt then advances the client nonce
 * and calls OcbEncrypt, while Decrypt works out the full server nonce from the one byte sent,
 * calls OcbDecrypt and compares the tag. Both directions move their nonce in place, and Decrypt
 * puts it back when a datagram is rejected or merely late. The scratch blocks are reused between
 * calls, which is why the work is done under the shared lock.
 */
using System.Security.Cryptography;
using MumbleProto;

namespace Game.Voice.Mumble;

/// <summary>
/// OCB2 over AES-128 for the UDP voice datagrams: a 4-byte header (nonce byte 0 and three tag bytes) in front of
/// the ciphertext. Works on the very nonce arrays of the client's CryptSetup record, so the record always shows
/// the current nonces. One lock serves every state of the process.
/// </summary>
public sealed class CryptState
{
#pragma warning disable IDE1006, CA1707 // the construction's own names
    public const int AES_BLOCK_SIZE = 16;
#pragma warning restore IDE1006, CA1707

    /// <summary>Every encryption, decryption and nonce change of the process holds this.</summary>
    internal static readonly object SharedLock = new();

    private static readonly byte[] s_zero = new byte[AES_BLOCK_SIZE];

    private CryptSetup? _cryptSetup;
    private ICryptoTransform? _encryptor;
    private ICryptoTransform? _decryptor;
    /// <summary>
    /// Indexed by nonce byte 0, holds nonce byte 1 of the last datagram accepted there; Decrypt
    /// uses it to recognise repeats.
    /// </summary>
    private readonly byte[] _decryptHistory = new byte[256];

    // Encryption scratch.
    private readonly byte[] _encTag = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _encChecksum = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _encTmp = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _encDelta = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _encPad = new byte[AES_BLOCK_SIZE];

    // Decryption scratch.
    private readonly byte[] _saveNonce = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _decTag = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _decChecksum = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _decTmp = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _decDelta = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _decPad = new byte[AES_BLOCK_SIZE];

    /// <summary>A block of zeros.</summary>
    public static ReadOnlySpan<byte> ZERO => s_zero;

    public CryptSetup? CryptSetup
    {
        get => _cryptSetup;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Key and transforms change under the lock, so no datagram is processed half with the
            // old key and half with the new.
            lock (SharedLock)
            {
                _cryptSetup = value;
                using var aes = Aes.Create();
                aes.KeySize = 128;
                aes.BlockSize = 128;
                // ECB without padding gives the bare block cipher that OCB2 is built on. With
                // padding, the decryptor would hold back a block and TransformBlock would not
                // return it at once.
                aes.Mode = CipherMode.ECB;
                aes.Padding = PaddingMode.None;
                aes.Key = value.Key;
                _encryptor?.Dispose();
                _decryptor?.Dispose();
                _encryptor = aes.CreateEncryptor();
                _decryptor = aes.CreateDecryptor();
            }
        }
    }

    /// <summary>Swaps the decryption nonce for the one a resynchronising CryptSetup carries.</summary>
    internal void ReplaceServerNonce(byte[] serverNonce)
    {
        lock (SharedLock)
        {
            // Ignored before a CryptSetup exists. The length is not checked here; Decrypt returns
            // null while the nonce is not 16 bytes long.
            if (_cryptSetup is { } setup) setup.ServerNonce = serverNonce;
        }
    }

    /// <summary>A new datagram of <paramref name="length"/> + 4 bytes.</summary>
    public byte[] Encrypt(byte[] plain, int length)
    {
        lock (SharedLock)
        {
            var setup = _cryptSetup ?? throw new InvalidOperationException("CryptState has no CryptSetup");
            var nonce = setup.ClientNonce;
            // The nonce is a little-endian counter: byte 0 moves each time and a wrap to 0 carries
            // on, so FF 01 becomes 00 02. It advances before use, since a nonce must not serve
            // twice under one key.
            for (var i = 0; i < AES_BLOCK_SIZE; i++)
            {
                if (++nonce[i] != 0) break;
            }
            var dst = new byte[length + 4];
            // Offset 4 leaves room for the header, written afterwards because the tag is known
            // only then.
            OcbEncrypt(plain, length, dst, nonce, _encTag, 4);
            dst[0] = nonce[0];
            dst[1] = _encTag[0];
            dst[2] = _encTag[1];
            dst[3] = _encTag[2];
            return dst;
        }
    }

    /// <summary>The plaintext of a datagram, or null when it is rejected (the nonce is then as before).</summary>
    public byte[]? Decrypt(byte[] source, int length)
    {
        if (length < 4)
        {
            MumbleDebug.LogError("Length less than 4, decryption failed");
            return null;
        }
        lock (SharedLock)
        {
            var setup = _cryptSetup;
            if (setup is null) return null;
            var nonce = setup.ServerNonce;
            if (nonce.Length != AES_BLOCK_SIZE) return null;
            var ivbyte = source[0];
            var late = false;
            // Kept because the branches below change the live nonce before the tag has been
            // checked.
            Buffer.BlockCopy(nonce, 0, _saveNonce, 0, AES_BLOCK_SIZE);

            // The datagram directly after the last one. With nonce[0] at 255 the next byte is 0,
            // which is smaller, so the carry goes into byte 1.
            if (((nonce[0] + 1) & 0xFF) == ivbyte)
            {
                if (ivbyte > nonce[0])
                {
                    nonce[0] = ivbyte;
                }
                else if (ivbyte < nonce[0])
                {
                    nonce[0] = ivbyte;
                    Increment(nonce, 1);
                }
                else return null;
            }
            else
            {
                var diff = ivbyte - nonce[0];
                // Takes the shorter way round the byte: from 250 to 4 is -246, which becomes 10
                // ahead; from 2 to 250 is 248, which becomes 8 behind.
                if (diff > 128) diff -= 256;
                else if (diff < -128) diff += 256;

                // Late within the same lap of byte 0, at most 29 behind: nonce[0] 10 and byte 7
                // give -3.
                if (ivbyte < nonce[0] && diff > -30 && diff < 0)
                {
                    late = true;
                    nonce[0] = ivbyte;
                }
                else if (ivbyte > nonce[0] && diff > -30 && diff < 0)
                {
                    late = true;
                    nonce[0] = ivbyte;
                    // Late and from the lap before, as with nonce[0] 2 and byte 250, so one is
                    // borrowed from the upper bytes. A byte that was 0 turns to 255 and the borrow
                    // goes on to the next.
                    for (var i = 1; i < AES_BLOCK_SIZE; i++)
                    {
                        if (nonce[i]-- != 0) break;
                    }
                }
                else if (ivbyte > nonce[0] && diff > 0)
                {
                    // Ahead, so datagrams between were lost or are still on their way: 10 to 13
                    // skips two.
                    nonce[0] = ivbyte;
                }
                else if (ivbyte < nonce[0] && diff > 0)
                {
                    nonce[0] = ivbyte;
                    // Ahead and past the wrap, as from 250 to 4, so byte 1 takes the carry.
                    Increment(nonce, 1);
                }
                else return null;

                // Same byte 0 and same byte 1 as a datagram accepted before means a repeat. After
                // 7 was accepted with byte 1 at 5, another 7 is refused in that lap but passes
                // once byte 1 is 6.
                if (_decryptHistory[nonce[0]] == nonce[1])
                {
                    Buffer.BlockCopy(_saveNonce, 0, nonce, 0, AES_BLOCK_SIZE);
                    return null;
                }
            }

            var plain = new byte[length - 4];
            OcbDecrypt(source, length - 4, plain, nonce, _decTag, 4);
            // The datagram carries just the first three of the 16 tag bytes. On a mismatch the
            // decrypted bytes are dropped and the nonce goes back.
            if (_decTag[0] != source[1] || _decTag[1] != source[2] || _decTag[2] != source[3])
            {
                Buffer.BlockCopy(_saveNonce, 0, nonce, 0, AES_BLOCK_SIZE);
                return null;
            }
            // Recorded after the tag has matched, so a rejected datagram cannot mark a place as
            // used.
            _decryptHistory[nonce[0]] = nonce[1];
            // A late datagram needed the older nonce for itself only; keeping it would move the
            // expected counter backwards.
            if (late) Buffer.BlockCopy(_saveNonce, 0, nonce, 0, AES_BLOCK_SIZE);
            return plain;
        }
    }

    private static void Increment(byte[] counter, int from)
    {
        for (var i = from; i < AES_BLOCK_SIZE; i++)
        {
            if (++counter[i] != 0) break;
        }
    }

    /// <summary>OCB2 encryption of <paramref name="len"/> plaintext bytes into <paramref name="encrypted"/> from <paramref name="offset"/>.</summary>
    public void OcbEncrypt(byte[] plain, int len, byte[] encrypted, byte[] nonce, byte[] tag, int offset)
    {
        // Uses the shared scratch and takes no lock itself, so callers need to hold SharedLock,
        // with a CryptSetup already set.
        var checksum = _encChecksum;
        var delta = _encDelta;
        var tmp = _encTmp;
        var pad = _encPad;
        Array.Clear(checksum);
        AesEncrypt(nonce, 0, delta, 0);
        var pos = 0;
        // Strictly greater, so a final block of 1 to 16 bytes stays for the tail: 40 bytes make
        // two passes and leave 8, while 32 make one and leave 16.
        while (len > AES_BLOCK_SIZE)
        {
            S2(delta);
            Xor(tmp, 0, delta, 0, plain, pos);
            AesEncrypt(tmp, 0, tmp, 0);
            Xor(encrypted, offset + pos, delta, 0, tmp, 0);
            Xor(checksum, 0, checksum, 0, plain, pos);
            len -= AES_BLOCK_SIZE;
            pos += AES_BLOCK_SIZE;
        }
        S2(delta);
        Array.Clear(tmp);
        // The tail's length in bits goes into the pad, so 8 bytes give 64 in the last position.
        // Tails of different length thus get different pads.
        var bits = len * 8;
        tmp[AES_BLOCK_SIZE - 2] = (byte)((bits >> 8) & 0xFF);
        tmp[AES_BLOCK_SIZE - 1] = (byte)(bits & 0xFF);
        Xor(tmp, 0, tmp, 0, delta, 0);
        AesEncrypt(tmp, 0, pad, 0);
        Buffer.BlockCopy(plain, pos, tmp, 0, len);
        // The checksum takes the tail filled up with pad bytes. OcbDecrypt arrives at the same
        // block, and the tags would differ if either side filled it otherwise.
        Buffer.BlockCopy(pad, len, tmp, len, AES_BLOCK_SIZE - len);
        Xor(checksum, 0, checksum, 0, tmp, 0);
        Xor(tmp, 0, pad, 0, tmp, 0);
        Buffer.BlockCopy(tmp, 0, encrypted, offset + pos, len);
        // Tripling gives the tag an offset of its own, apart from those of the blocks and the pad.
        S3(delta);
        Xor(tmp, 0, delta, 0, checksum, 0);
        AesEncrypt(tmp, 0, tag, 0);
    }

    /// <summary>OCB2 decryption of <paramref name="len"/> ciphertext bytes read from <paramref name="offset"/> of <paramref name="encrypted"/>.</summary>
    public void OcbDecrypt(byte[] encrypted, int len, byte[] plain, byte[] nonce, byte[] tag, int offset)
    {
        var checksum = _decChecksum;
        var delta = _decDelta;
        var tmp = _decTmp;
        var pad = _decPad;
        Array.Clear(checksum);
        AesEncrypt(nonce, 0, delta, 0);
        var pos = 0;
        while (len > AES_BLOCK_SIZE)
        {
            S2(delta);
            Xor(tmp, 0, delta, 0, encrypted, offset + pos);
            // Full blocks are the one place that needs the inverse cipher; the offset, the pad and
            // the tag use AES encryption in both directions.
            AesDecrypt(tmp, 0, tmp, 0);
            Xor(plain, pos, delta, 0, tmp, 0);
            Xor(checksum, 0, checksum, 0, plain, pos);
            len -= AES_BLOCK_SIZE;
            pos += AES_BLOCK_SIZE;
        }
        S2(delta);
        Array.Clear(tmp);
        var bits = len * 8;
        tmp[AES_BLOCK_SIZE - 2] = (byte)((bits >> 8) & 0xFF);
        tmp[AES_BLOCK_SIZE - 1] = (byte)(bits & 0xFF);
        Xor(tmp, 0, tmp, 0, delta, 0);
        AesEncrypt(tmp, 0, pad, 0);
        // Zeros behind the ciphertext tail turn into pad bytes in the XOR below, which rebuilds
        // the filled block that encryption put into its checksum.
        Array.Clear(tmp);
        Buffer.BlockCopy(encrypted, offset + pos, tmp, 0, len);
        Xor(tmp, 0, tmp, 0, pad, 0);
        Xor(checksum, 0, checksum, 0, tmp, 0);
        Buffer.BlockCopy(tmp, 0, plain, pos, len);
        S3(delta);
        Xor(tmp, 0, delta, 0, checksum, 0);
        AesEncrypt(tmp, 0, tag, 0);
    }

    private void AesEncrypt(byte[] src, int srcOffset, byte[] dst, int dstOffset) =>
        _encryptor!.TransformBlock(src, srcOffset, AES_BLOCK_SIZE, dst, dstOffset);

    private void AesDecrypt(byte[] src, int srcOffset, byte[] dst, int dstOffset) =>
        _decryptor!.TransformBlock(src, srcOffset, AES_BLOCK_SIZE, dst, dstOffset);

    /// <summary>Doubling in GF(2^128), the block read big-endian.</summary>
    public static void S2(byte[] block)
    {
        // Read first, because the loop overwrites block[0]. A bit shifted out at the top comes
        // back as 0x87 in the last byte: 80 00 … 00 becomes 00 … 00 87.
        var carry = (block[0] >> 7) & 1;
        for (var i = 0; i < AES_BLOCK_SIZE - 1; i++)
            block[i] = (byte)((block[i] << 1) | ((block[i + 1] >> 7) & 1));
        block[AES_BLOCK_SIZE - 1] = (byte)((block[AES_BLOCK_SIZE - 1] << 1) ^ (carry * 0x87));
    }

    /// <summary>Tripling: S2(x) XOR x.</summary>
    public static void S3(byte[] block)
    {
        var carry = (block[0] >> 7) & 1;
        // Going upwards, each step reads block[i + 1] before it is changed, so no copy of the
        // block is needed. 80 00 … 00 becomes 80 00 … 00 87.
        for (var i = 0; i < AES_BLOCK_SIZE - 1; i++)
            block[i] ^= (byte)((block[i] << 1) | ((block[i + 1] >> 7) & 1));
        block[AES_BLOCK_SIZE - 1] ^= (byte)((block[AES_BLOCK_SIZE - 1] << 1) ^ (carry * 0x87));
    }

    public static void Xor(byte[] dst, byte[] a, byte[] b) => Xor(dst, 0, a, 0, b, 0);

    /// <summary>
    /// Handles exactly one block, byte by byte, so dst may be one of the inputs at the same offset,
    /// as the checksum calls rely on.
    /// </summary>
    public static void Xor(byte[] dst, int dstOffset, byte[] a, int aOffset, byte[] b, int bOffset)
    {
        for (var i = 0; i < AES_BLOCK_SIZE; i++)
            dst[dstOffset + i] = (byte)(a[aOffset + i] ^ b[bOffset + i]);
    }
}
