/*
 * Decodes PNG files into plain pixel bytes with nothing beyond the base class library. ReadSize
 * stops after the fixed-position header, while Load walks the chunks, joins the compressed image
 * data, inflates it and hands the result to Unfilter, which undoes the prediction applied to each
 * row with the help of Paeth. The private constructor is reached through Load, so an instance
 * holds pixels that went through that whole path. DistinctColours then works on those pixels
 * alone. A wrong signature, an unsupported layout or too little image data raises
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zentari.EndToEnd.Tests.Support;

/// <summary>
/// Reads a PNG file far enough to check a screenshot: its size from the header, and its pixels
/// (8-bit RGB or RGBA, not interlaced) from the inflated and unfiltered image data.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>3 for RGB, 4 for RGBA.</summary>
    public int Channels { get; }

    /// <summary>Rows of pixels, top first, <see cref="Channels"/> bytes each.</summary>
    public byte[] Pixels { get; }

    /// <summary>Width and height from the header alone.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        using var file = File.OpenRead(path);
        // The 24 bytes are signature (8), chunk length (4), chunk type (4), width (4) and height
        // (4); a shorter file makes ReadExactly throw EndOfStreamException.
        Span<byte> head = stackalloc byte[24];
        file.ReadExactly(head);
        if (!head[..8].SequenceEqual(Signature) || !head[12..16].SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = 8;
        // A chunk is a 4-byte big-endian data length, a 4-byte type, the data and a 4-byte
        // checksum, so at least 8 bytes must remain to read the next one.
        while (offset + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var bitDepth = data[8];
                    var colourType = data[9];
                    var interlace = data[12];
                    // Zero marks a colour type that is not handled, such as greyscale or palette,
                    // and is rejected just below.
                    channels = colourType switch { 2 => 3, 6 => 4, _ => 0 };
                    if (bitDepth != 8 || channels == 0 || interlace != 0)
                    {
                        throw new InvalidDataException($"Unsupported PNG layout: depth {bitDepth}, colour type {colourType}, interlace {interlace}.");
                    }

                    break;
                case "IDAT":
                    // The image data may be split over several IDAT chunks that form one zlib
                    // stream, so they are joined here and inflated only after the loop.
                    compressed.Write(data);
                    break;
            }

            // Twelve covers length, type and checksum; the checksum is stepped over without being
            // compared. Chunks of other types are passed over the same way.
            offset += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>How many different RGB colours the image holds.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 2 < Pixels.Length; i += Channels)
        {
            // Packs the three colour bytes into one integer and leaves alpha out, so pixels that
            // differ only in alpha count once.
            seen.Add((Pixels[i] << 16) | (Pixels[i + 1] << 8) | Pixels[i + 2]);
        }

        return seen.Count;
    }

    /// <summary>
    /// Each raw row is one filter byte followed by stride data bytes: an RGB image 2 pixels wide
    /// has a stride of 6, so its rows start at 0, 7 and 14. Raw data beyond the last row is
    /// ignored.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        if (raw.Length < height * (stride + 1))
        {
            throw new InvalidDataException("The PNG image data is shorter than its header promises.");
        }

        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // Prediction uses bytes already restored, so rows must run top to bottom and bytes
            // left to right; the row above the first counts as zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                var left = x >= channels ? row[x - channels] : 0;
                int up = above[x];
                var upLeft = x >= channels ? above[x - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The sum wraps to eight bits, as the filter requires: 250 + 10 gives 4.
                row[x] = (byte)(source[x] + predicted);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
