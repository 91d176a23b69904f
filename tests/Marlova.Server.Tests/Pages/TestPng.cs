/*
 * Builds a valid PNG in memory by compressing the raw rows first, then writing the signature and
 * the IHDR, IDAT and IEND chunks in the order the format requires.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Marlova.Simulation.Replays;

namespace Marlova.Server.Tests.Pages;

/// <summary>A small PNG of one colour, as the game's screenshots are PNG files, for a page to show.</summary>
public static class TestPng
{
    public static byte[] Make(int width, int height, byte r, byte g, byte b)
    {
        // Each row is one filter byte, left at 0 for no filter, and three bytes a pixel: 8 by 6
        // gives 6 * (1 + 24) = 150 bytes.
        var raw = new byte[height * (1 + width * 3)];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = y * (1 + width * 3) + 1 + x * 3;
                (raw[at], raw[at + 1], raw[at + 2]) = (r, g, b);
            }
        }
        using var pixels = new MemoryStream();
        // The inner using must end before ToArray, because disposing the ZLibStream writes the
        // last data and checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The CRC covers type and data but not the length, so these two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Of(typed));
        png.Write(number);
    }
}
