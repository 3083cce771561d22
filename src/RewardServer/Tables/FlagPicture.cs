/*
 * Turns a flag's stripe colours into the bytes of a PNG, built in memory. Draw parses the colours,
 * fills an uncompressed pixel buffer, then sends header, compressed pixels and end mark through
 * WriteChunk, which frames each with its length and checksum. RewardTables.Validate tests colours
 * with the same TryParseColor, so tables and drawing accept the same ones.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Squish.RewardServer.Tables;

/// <summary>Draws a striped flag as a small PNG picture (8-bit RGB, no interlace).</summary>
public static class FlagPicture
{
    public const int Width = 60;
    public const int Height = 40;

    public static bool TryParseColor(string hex, out (byte R, byte G, byte B) color)
    {
        color = default;
        // Only '#' and exactly six hex digits, in either case, pass; a short form such as #fff or
        // a sign or space among the digits is refused.
        if (hex.Length != 7 || hex[0] != '#'
            || !int.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            return false;
        // The byte casts keep the low eight bits of each shift: #FF8000 gives 255, 128, 0.
        color = ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }

    public static byte[] Draw(FlagSpec flag)
    {
        // At least one stripe is needed, since the first pixel already reads colors[0].
        var colors = new (byte R, byte G, byte B)[flag.Stripes.Count];
        for (int i = 0; i < colors.Length; i++)
        {
            if (!TryParseColor(flag.Stripes[i], out colors[i]))
                throw new ArgumentException($"'{flag.Stripes[i]}' is not a #rrggbb colour", nameof(flag));
        }
        bool vertical = flag.Orientation == "vertical";
        // Each scan line starts with filter byte 0 (none).
        var raw = new byte[Height * (1 + Width * 3)];
        int o = 0;
        for (int y = 0; y < Height; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < Width; x++)
            {
                // Integer division shares the pixels out evenly and stays below colors.Length.
                // Three horizontal stripes take rows 0 to 13, 14 to 26 and 27 to 39.
                int stripe = vertical ? x * colors.Length / Width : y * colors.Length / Height;
                var c = colors[stripe];
                raw[o++] = c.R;
                raw[o++] = c.G;
                raw[o++] = c.B;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: truecolour
        WriteChunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this must end before
            // ToArray reads the result.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(raw);
            WriteChunk(png, "IDAT", compressed.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length. The running value passes from one
        // call to the next and is inverted only at the end.
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static readonly uint[] crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
