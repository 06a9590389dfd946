/*
 * Decodes a PNG file into plain RGBA bytes and counts its colours, so that a test can tell a drawn
 * picture from a blank one. Read walks the chunks, gathers the compressed pixel data, inflates it
 * in one go and undoes the row filters from top to bottom, with Paeth as the predictor for filter
 * 4. DistinctColours works on the finished Picture. Nothing is kept between calls.
 */
using System.IO.Compression;

namespace Busway.Tests.Window;

/// <summary>Just enough PNG decoding (8-bit RGB or RGBA, non-interlaced) to judge a screenshot.</summary>
internal static class PngReader
{
    public sealed record Picture(int Width, int Height, byte[] Rgba);

    public static Picture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so their bodies are joined here
        // before anything is inflated.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3];
                height = (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7];
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced pictures");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the body and 4 of checksum, hence 12 + len;
            // the checksum is stepped over.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row has one filter byte before its pixels: 100 RGB pixels give a stride of 300, so
        // row 2 has its filter at 602 and pixels from 603.
        var stride = width * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left, as already decoded bytes; they count as 0 left of
                // the first pixel and, since prev starts zeroed, above the first row.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c wins. Ties
        // go to a, then b, an order the decoder must share with the encoder.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct colours after dropping the low 3 bits of each channel.</summary>
    public static int DistinctColours(Picture p)
    {
        var seen = new HashSet<int>();
        // Packs 5 bits per channel into one key, leaving alpha out: (255, 128, 7) becomes 31, 16,
        // 0 and so 32256.
        for (var i = 0; i < p.Rgba.Length; i += 4)
            seen.Add(((p.Rgba[i] >> 3) << 10) | ((p.Rgba[i + 1] >> 3) << 5) | (p.Rgba[i + 2] >> 3));
        return seen.Count;
    }
}
