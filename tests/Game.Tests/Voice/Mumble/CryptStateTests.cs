/*
 * Tests CryptState, which encrypts and decrypts voice datagrams and tracks one nonce per
 * direction. A datagram is four header bytes, the low nonce byte and the first three tag bytes,
 * followed by the ciphertext. Encrypt advances the client nonce before using it; Decrypt rebuilds
 * the full nonce from the one byte sent and its stored server nonce, and returns null when it
 * refuses. The helpers build states and datagrams with chosen nonces, so each test can place a
 * datagram just inside or outside what the receiver accepts.
 */
using Game.Voice.Mumble;
using MumbleProto;

namespace Game.Tests.Voice.Mumble;

/// <summary>OCB2-AES128 datagrams: the published vectors, round trips, and the receive-nonce window.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class CryptStateTests
{
    /// <summary>
    /// The bytes 0 to 15. The published vectors use the same bytes as nonce, so that test passes
    /// Key for both.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The arrays are cloned because a state changes its nonces in place, which would otherwise
    /// leak into the arrays a test compares with.
    /// </summary>
    private static CryptState State(byte[] clientNonce, byte[] serverNonce) =>
        new() { CryptSetup = new CryptSetup { Key = (byte[])Key.Clone(), ClientNonce = (byte[])clientNonce.Clone(), ServerNonce = (byte[])serverNonce.Clone() } };

    /// <summary>
    /// Fills 0x30 to 0x3F and then replaces the first three bytes: Nonce(0x20) is 20 41 42 33 34 up
    /// to 3F. Byte 0 is the lowest, and carries run towards higher indexes.
    /// </summary>
    private static byte[] Nonce(byte b0, byte b1 = 0x41, byte b2 = 0x42)
    {
        var n = Enumerable.Range(0, 16).Select(i => (byte)(0x30 + i)).ToArray();
        n[0] = b0;
        n[1] = b1;
        n[2] = b2;
        return n;
    }

    /// <summary>A datagram made with exactly this nonce (as the server's encryption would after its increment).</summary>
    private static byte[] Datagram(byte[] nonce, byte[] plain)
    {
        // Only the key of this state matters, since the nonce is passed to OcbEncrypt explicitly.
        var sender = State(new byte[16], new byte[16]);
        var dst = new byte[plain.Length + 4];
        var tag = new byte[16];
        sender.OcbEncrypt(plain, plain.Length, dst, nonce, tag, 4);
        dst[0] = nonce[0];
        dst[1] = tag[0];
        dst[2] = tag[1];
        dst[3] = tag[2];
        return dst;
    }

    [Fact]
    public void Published_ocb2_vectors()
    {
        var state = State(new byte[16], new byte[16]);
        var tag = new byte[16];
        state.OcbEncrypt([], 0, new byte[4], Key, tag, 4);
        Assert.Equal("BF3108130773AD5EC70EC69E7875A7B0", Convert.ToHexString(tag));

        // 40 bytes make two full 16-byte blocks and a partial one of 8, so the handling of the
        // last block is covered too.
        var plain = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        var encrypted = new byte[44];
        state.OcbEncrypt(plain, 40, encrypted, Key, tag, 4);
        Assert.Equal("F75D6BC8B4DC8D66B836A2B08B32A6369F1CD3C5228D79FD6C267F5F6AA7B231C7DFB9D59951AE9C", Convert.ToHexString(encrypted, 4, 40));
        Assert.Equal("9DB0CDF880F73E3E10D4EB3217766688", Convert.ToHexString(tag));

        var back = new byte[40];
        var tag2 = new byte[16];
        state.OcbDecrypt(encrypted, 40, back, Key, tag2, 4);
        Assert.Equal(plain, back);
        Assert.Equal(tag, tag2);
    }

    /// <summary>
    /// The lengths sit around the 16-byte block: empty, one short, exact, one over, and two full
    /// blocks.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(32)]
    public void A_state_and_its_mirror_round_trip(int length)
    {
        var a = State(Nonce(0x10), Nonce(0x80));
        // The nonces are swapped, since what one side sends with is what the other receives with.
        var b = State(Nonce(0x80), Nonce(0x10));
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var datagram = a.Encrypt(plain, length);
        Assert.Equal(length + 4, datagram.Length);
        // 0x10 was raised to 0x11 before use, so the first datagram already carries the new value.
        Assert.Equal(0x11, datagram[0]);
        Assert.Equal(plain, b.Decrypt(datagram, datagram.Length));
        Assert.Equal(a.CryptSetup!.ClientNonce, b.CryptSetup!.ServerNonce);
    }

    [Fact]
    public void The_next_nonce_is_accepted_once_and_the_repeat_leaves_the_state_alone()
    {
        var state = State(new byte[16], Nonce(0x20));
        var datagram = Datagram(Nonce(0x21), [1, 2, 3]);
        Assert.Equal([1, 2, 3], state.Decrypt(datagram, datagram.Length));
        var after = (byte[])state.CryptSetup!.ServerNonce.Clone();
        Assert.Equal(0x21, after[0]);
        Assert.Null(state.Decrypt(datagram, datagram.Length));
        Assert.Equal(after, state.CryptSetup.ServerNonce);
    }

    [Fact]
    public void In_order_across_the_wrap_of_byte_0_carries_into_the_higher_bytes()
    {
        // One step from FF FF 42 gives 00 00 43. The datagram carries only the 00, so the receiver
        // has to work out both carries itself.
        var state = State(new byte[16], Nonce(0xFF, 0xFF, 0x42));
        var datagram = Datagram(Nonce(0x00, 0x00, 0x43), [9]);
        Assert.Equal([9], state.Decrypt(datagram, datagram.Length));
        Assert.Equal(Nonce(0x00, 0x00, 0x43), state.CryptSetup!.ServerNonce);
    }

    /// <summary>
    /// Distances are taken across the wrap of one byte: 0xFF against 0x02 is 3 behind, not 253
    /// ahead. At exactly 128 either direction would fit, and the larger byte counts as ahead, which
    /// is why the last two rows differ.
    /// </summary>
    public static TheoryData<byte, byte[], bool, byte[]> Window => new()
    {
        // current byte 0, the datagram's nonce, accepted, the receive nonce afterwards
        { 100, Nonce(71), true, Nonce(100) },             // 29 behind: late, the position stays
        { 100, Nonce(70), false, Nonce(100) },            // 30 behind
        { 0x02, Nonce(0xFF, 0x40), true, Nonce(0x02) },   // late from before the wrap: bytes 1.. borrowed, then restored
        { 0x10, Nonce(0x90), true, Nonce(0x90) },         // 128 ahead
        { 0x90, Nonce(0x10), false, Nonce(0x90) },        // 128 behind
    };

    [Theory]
    [MemberData(nameof(Window))]
    public void The_receive_window(byte current, byte[] datagramNonce, bool accepted, byte[] after)
    {
        var state = State(new byte[16], Nonce(current));
        var datagram = Datagram(datagramNonce, [5, 6]);
        var plain = state.Decrypt(datagram, datagram.Length);
        Assert.Equal(accepted, plain is not null);
        // All 16 bytes are compared, so a borrow that was not undone would show.
        Assert.Equal(after, state.CryptSetup!.ServerNonce);
    }

    /// <summary>
    /// The nonce is 10 behind, inside the window, and accepting it does not move the position. The
    /// second refusal must therefore come from a record of nonces already seen.
    /// </summary>
    [Fact]
    public void A_late_datagram_seen_before_is_a_replay()
    {
        var state = State(new byte[16], Nonce(100));
        var late = Datagram(Nonce(90), [1]);
        Assert.NotNull(state.Decrypt(late, late.Length));
        Assert.Null(state.Decrypt(late, late.Length));
        Assert.Equal(Nonce(100), state.CryptSetup!.ServerNonce);
    }

    [Fact]
    public void An_altered_tag_is_rejected_and_the_nonce_restored_and_a_short_datagram_is_logged()
    {
        using var rig = new MumbleRig();
        var state = State(new byte[16], Nonce(0x10));
        var ahead = Datagram(Nonce(0x30), [1, 2, 3, 4]);
        // Byte 2 of the datagram is the second tag byte. The nonce is 32 ahead and would be
        // accepted, so the state must step back to 0x10 once the tag fails to match.
        ahead[2] ^= 0x01;
        Assert.Null(state.Decrypt(ahead, ahead.Length));
        Assert.Equal(Nonce(0x10), state.CryptSetup!.ServerNonce);
        Assert.False(rig.Logged("Length less than 4"));

        Assert.Null(state.Decrypt([1, 2, 3], 3));
        Assert.Contains(("Length less than 4, decryption failed", true), rig.Log);
    }

    /// <summary>
    /// Even an empty message takes a nonce and costs the four header bytes.
    /// </summary>
    [Fact]
    public void Encrypting_advances_the_client_nonce_with_carry()
    {
        var state = State(Nonce(0xFF, 0xFF, 0x07), new byte[16]);
        var datagram = state.Encrypt([], 0);
        Assert.Equal(4, datagram.Length);
        Assert.Equal(Nonce(0x00, 0x00, 0x08), state.CryptSetup!.ClientNonce);
        var mirror = State(new byte[16], Nonce(0xFF, 0xFF, 0x07));
        // Success with no content is an empty array; null would mean a refusal.
        Assert.Empty(mirror.Decrypt(datagram, 4)!);
    }
}
