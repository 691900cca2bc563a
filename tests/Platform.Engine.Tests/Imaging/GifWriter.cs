/*
 * Builds a GIF byte by byte in stream order: header, palette, loop extension, then a control
 * block, image descriptor and compressed pixels for each frame, and last the trailer. Write lays
 * out the blocks, Lzw turns palette indices into packed codes, and U16 writes the two-byte
 * numbers.
 */
using Platform.Engine.Rendering;

namespace Platform.Engine.Tests.Imaging;

/// <summary>Writes tiny animated GIFs for decoder tests: a 4-colour palette, one literal code per pixel.</summary>
internal static class GifWriter
{
    /// <summary>
    /// Each Indices array must hold width × height values from 0 to 3, row by row; 4 and 5 are
    /// control codes in the packed data.
    /// </summary>
    public static byte[] Write(int width, int height, Rgba32[] palette, IReadOnlyList<(byte[] Indices, int DelayCentiseconds)> frames)
    {
        // The table size is fixed in the flag byte below, so any other count would shift every
        // later block.
        if (palette.Length != 4) throw new ArgumentException("Four colours.", nameof(palette));
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        U16(o, width);
        U16(o, height);
        o.Add(0xF1); // global table of 4 entries
        o.Add(0);
        o.Add(0);
        foreach (var c in palette) { o.Add(c.R); o.Add(c.G); o.Add(c.B); }
        // Loop forever.
        o.AddRange(new byte[] { 0x21, 0xFF, 0x0B });
        o.AddRange("NETSCAPE2.0"u8.ToArray());
        o.AddRange(new byte[] { 0x03, 0x01, 0x00, 0x00, 0x00 });
        foreach (var (indices, delay) in frames)
        {
            o.AddRange(new byte[] { 0x21, 0xF9, 0x04, 0x04 }); // disposal: keep
            U16(o, delay);
            o.Add(0);
            o.Add(0);
            // Each frame is placed at (0, 0) with the full size, so it replaces the whole picture.
            o.Add(0x2C);
            U16(o, 0);
            U16(o, 0);
            U16(o, width);
            U16(o, height);
            o.Add(0);
            // Size 2 makes the first codes 3 bits wide, with 4 as clear and 5 as end.
            o.Add(2); // minimum code size
            var data = Lzw(indices);
            // A sub-block's length is one byte, so 300 bytes go out as 255 and 45. The zero after
            // the loop ends the chain.
            for (int i = 0; i < data.Count; i += 255)
            {
                int n = Math.Min(255, data.Count - i);
                o.Add((byte)n);
                o.AddRange(data.GetRange(i, n));
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return o.ToArray();
    }

    // Codes are 3 bits wide; a clear code every two literals keeps the decoder's table from growing.
    private static List<byte> Lzw(byte[] indices)
    {
        var bits = new List<bool>();
        void Code(int c)
        {
            // Lowest bit first, as GIF packs its codes.
            for (int b = 0; b < 3; b++) bits.Add(((c >> b) & 1) != 0);
        }
        for (int i = 0; i < indices.Length; i++)
        {
            // Indices 1, 1, 2 become the codes 4, 1, 1, 4, 2, 5.
            if (i % 2 == 0) Code(4);
            Code(indices[i]);
        }
        Code(5);
        var bytes = new List<byte>();
        // Eight pixels take 4 clears, 8 literals and 1 end code: 39 bits, packed into 5 bytes with
        // the last bit left zero.
        for (int i = 0; i < bits.Count; i += 8)
        {
            int v = 0;
            for (int b = 0; b < 8 && i + b < bits.Count; b++)
                if (bits[i + b]) v |= 1 << b;
            bytes.Add((byte)v);
        }
        return bytes;
    }

    /// <summary>
    /// Low byte first: 300 becomes 0x2C, 0x01.
    /// </summary>
    private static void U16(List<byte> o, int v)
    {
        o.Add((byte)(v & 0xFF));
        o.Add((byte)(v >> 8));
    }
}
