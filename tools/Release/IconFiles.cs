/*
 * Turns the icon that IconPainter paints into PNG bytes, and packs several such PNGs into .ico and
 * .icns containers, all in memory. Ico and Icns call Png once per size, so each picture is painted
 * at its own size; Png passes the pixels to EncodePng. The containers store finished PNG files
 * unchanged, which is why ReleaseCommand can search an executable for the same bytes. The formats
 * differ in byte order: .ico is little-endian, as BinaryWriter writes, while .icns and PNG need
 * the explicit big-endian calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Release;

/// <summary>Writes the painted icon as PNG, Windows .ico and macOS .icns files (the latter two hold PNG pictures).</summary>
public static class IconFiles
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Png(int size) => EncodePng(IconPainter.Paint(size), size);

    /// <summary>An .ico with 16, 32, 48 and 256 pixel pictures: Explorer picks the one that fits.</summary>
    public static byte[] Ico()
    {
        int[] sizes = [16, 32, 48, 256];
        var pictures = sizes.Select(Png).ToArray();
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        // The casts pick BinaryWriter's overload and with it the field's width, so dropping one
        // would shift everything after it. Here: reserved, type 1 for an icon, number of pictures.
        writer.Write((ushort)0);
        writer.Write((ushort)1);
        writer.Write((ushort)sizes.Length);
        // Picture data starts after the 6-byte header and one 16-byte entry per picture: 6 + 16 *
        // 4 = 70 for four sizes. Each later offset adds the length of the picture before it.
        var offset = 6 + 16 * sizes.Length;
        for (var i = 0; i < sizes.Length; i++)
        {
            // A side of 256 is written as 0.
            writer.Write((byte)(sizes[i] % 256));
            writer.Write((byte)(sizes[i] % 256));
            writer.Write((byte)0);
            writer.Write((byte)0);
            writer.Write((ushort)1);
            writer.Write((ushort)32);
            writer.Write(pictures[i].Length);
            writer.Write(offset);
            offset += pictures[i].Length;
        }

        foreach (var picture in pictures)
        {
            writer.Write(picture);
        }

        writer.Flush();
        return output.ToArray();
    }

    /// <summary>An .icns with 128, 256 and 512 pixel PNG pictures (types ic07, ic08, ic09).</summary>
    public static byte[] Icns()
    {
        (string Type, int Size)[] entries = [("ic07", 128), ("ic08", 256), ("ic09", 512)];
        var pictures = entries.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
        using var output = new MemoryStream();
        // The outer chunk's length covers its own 8 bytes and each picture's header and data. It
        // gets no data here because the picture chunks written next are its content.
        WriteChunk(output, "icns", 8 + pictures.Sum(p => 8 + p.Data.Length), []);
        foreach (var (type, data) in pictures)
        {
            WriteChunk(output, type, 8 + data.Length, data);
        }

        return output.ToArray();
    }

    // icns chunks: a four-letter type, then the big-endian length including these eight bytes.
    private static void WriteChunk(Stream output, string type, int length, byte[] data)
    {
        Span<byte> header = stackalloc byte[8];
        Encoding.ASCII.GetBytes(type, header[..4]);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], length);
        output.Write(header);
        output.Write(data);
    }

    /// <summary>
    /// Expects size * size * 4 bytes of straight RGBA, rows top to bottom, as IconPainter.Paint
    /// returns them; a shorter array makes the row write throw.
    /// </summary>
    public static byte[] EncodePng(byte[] rgba, int size)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WritePngChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block closes the zlib stream before raw is read, because closing writes the
        // last compressed data and the checksum.
        using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < size; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(rgba, y * size * 4, size * 4);
            }
        }

        WritePngChunk(output, "IDAT", raw.ToArray());
        WritePngChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WritePngChunk(Stream output, string type, byte[] data)
    {
        // Unlike an icns length, this one counts the data alone, without type or checksum.
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        // The checksum covers type and data but not the length, so the two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        output.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Shifts out one bit per round and mixes in the polynomial when that bit was 1.
                // For n = 128, seven shifts give 1 and the eighth round gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
