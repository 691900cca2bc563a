/*
 * Pins down two kinds of text hash: SHA digests in hexadecimal from HashGenerator, and FNV-1a
 * numbers from StableHash. Fixed vectors guard the algorithms, while comparisons with hashes of
 * the UTF-8 bytes guard the text encoding. One test also requires StableHash to work without
 * allocating.
 */
using System.Security.Cryptography;
using System.Text;
using Platform.Core.Hashing;

namespace Platform.Core.Tests.Hashing;

public class HashGeneratorTests
{
    /// <summary>
    /// The last vector is 56 bytes long. With the padding byte and the 8-byte length it no longer
    /// fits one 64-byte block, so it exercises a second block.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709", "e3b021cf675f0899c37facfd21ee4521f41936ef885fcc8988be15649731e707")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d", "ba7636373b41d9e2f21ad155e806639ad2ece9a3b7841b1c721466f4d865d212")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq",
        "84983e441c3bd26ebaae4aa1f95129e5e54670f1", "248c6cdc6b26ba898b2051f6115ec8c9a9f271d089b697c4c9e4c540caf7015f")]
    public void Known_vectors_in_both_cases(string input, string sha1, string sha256)
    {
        Assert.Equal(sha1, HashGenerator.Sha1Hex(input));
        Assert.Equal(sha1.ToUpperInvariant(), HashGenerator.Sha1Hex(input, upperCase: true));
        Assert.Equal(sha256, HashGenerator.Sha256Hex(input));
        Assert.Equal(sha256.ToUpperInvariant(), HashGenerator.Sha256Hex(input, upperCase: true));
    }

    [Theory]
    [InlineData("https://cdn.example.test/icons/سلام.png?v=2")]
    [InlineData("می‌خوای")]
    public void Digest_is_taken_over_utf8_bytes(string input)
    {
        // These letters take more than one byte in UTF-8, so hashing UTF-16 or a narrowed form of
        // the text would give a different digest.
        var bytes = Encoding.UTF8.GetBytes(input);
        Assert.Equal(Convert.ToHexStringLower(SHA1.HashData(bytes)), HashGenerator.Sha1Hex(input));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), HashGenerator.Sha256Hex(input));
    }

    [Fact]
    public void Long_input_beyond_the_stack_buffer_hashes_correctly()
    {
        // This letter takes two bytes in UTF-8, so 5000 characters become 10,000 bytes. A buffer
        // sized by character count would be too small.
        var input = new string('ب', 5000);
        Assert.Equal(Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(input))), HashGenerator.Sha1Hex(input));
    }

    [Fact]
    public void Cache_file_name_is_forty_lower_case_digits()
    {
        var name = HashGenerator.Sha1Hex("https://example.test/a.png");
        Assert.Matches("^[0-9a-f]{40}$", name);
    }
}

public class StableHashTests
{
    // Published FNV-1a vectors. Fixed numbers are what make the hash the same in every process:
    // string.GetHashCode changes from run to run.
    [Theory]
    [InlineData("", 0x811c9dc5u, 0xcbf29ce484222325ul)]
    [InlineData("a", 0xe40c292cu, 0xaf63dc4c8601ec8cul)]
    [InlineData("foobar", 0xbf9cf968u, 0x85944171f73967e8ul)]
    public void Fnv1a_known_vectors(string input, uint expected32, ulong expected64)
    {
        Assert.Equal(expected32, StableHash.Hash32(input));
        Assert.Equal(expected64, StableHash.Hash64(input));
        // The signed form keeps the same 32 bits. For "a", 0xe40c292c is above int.MaxValue and
        // becomes -468965076; unchecked lets it wrap instead of throwing.
        Assert.Equal(unchecked((int)expected32), StableHash.Hash32Signed(input));
    }

    [Theory]
    [InlineData("SendActionServerRpc")]
    [InlineData("پیاده‌ها")]
    [InlineData("emoji 😀 and \ud800 lone surrogate")]
    public void Text_hash_equals_hash_of_its_utf8_bytes(string input)
    {
        // An emoji is two chars but four UTF-8 bytes, so encoding char by char would not match.
        // Encoding.UTF8 also replaces an unpaired surrogate with U+FFFD instead of throwing, and
        // the text overloads have to agree with it.
        var bytes = Encoding.UTF8.GetBytes(input);
        Assert.Equal(StableHash.Hash32(bytes), StableHash.Hash32(input));
        Assert.Equal(StableHash.Hash64(bytes), StableHash.Hash64(input));
    }

    [Fact]
    public void Hashing_a_name_allocates_nothing()
    {
        const string name = "RockPaperScissors.SendActionServerRpc";
        // These first calls get one-time costs, such as static initialisation, out of the way
        // before the measurement starts.
        StableHash.Hash32(name);
        StableHash.Hash64(name);
        // The counter belongs to the current thread, so tests running in parallel on other threads
        // do not disturb it. The sum is checked afterwards to keep the hash results in use.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ulong sink = 0;
        for (var i = 0; i < 100; i++) sink += StableHash.Hash32(name) + StableHash.Hash64(name);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.NotEqual(0ul, sink);
    }
}
