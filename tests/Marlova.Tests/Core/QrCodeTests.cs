using System.Text;
using Marlova.Core;
using Marlova.Services;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Marlova.Tests.Core;

public class QrCodeTests
{
    /// <summary>
    /// Indexed by version: entry v is the largest byte count expected to fit version v. 27 bytes
    /// need version 3, because entry 2 is 26 and entry 3 is 42. Entry 0 is a filler that keeps
    /// index and version equal, and the ascending order matters because the expected version is
    /// found as the first entry that is large enough.
    /// </summary>
    private static readonly int[] Capacity = [0, 14, 26, 42, 62, 84, 106, 122, 152, 180, 213];

    /// <summary>Byte lengths to try: all of them for versions 1 and 2, then both ends of each version and a spread between.</summary>
    public static IEnumerable<int> SampleLengths()
    {
        for (var len = 0; len <= Capacity[2]; len++) yield return len;
        for (var v = 3; v <= 10; v++)
        {
            var lo = Capacity[v - 1] + 1;
            var hi = Capacity[v];
            yield return lo;
            yield return lo + 1;
            // Five points between the ends, with integer division. For version 3, lo is 27 and hi
            // is 42, which gives 29, 32, 34, 37 and 39.
            for (var k = 1; k < 6; k++) yield return lo + (hi - lo) * k / 6;
            yield return hi - 1;
            yield return hi;
        }
    }

    /// <summary>A text of exactly byteCount UTF-8 bytes; with wide set, two-byte letters are mixed in.</summary>
    private static string TextOfBytes(int byteCount, int seed, bool wide)
    {
        // The seed fixes the text, so a failing length can be run again with the same letters.
        var random = new Random(seed);
        const string ascii = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 :/.-_?=&%+*$#!~";
        const string twoBytes = "éèàçùôñüßΩЖ";
        var sb = new StringBuilder();
        var left = byteCount;
        while (left > 0)
        {
            // A two-byte letter needs two bytes of room; when one byte is left the ASCII branch
            // fills it, so the total lands exactly on byteCount. With room, about one draw in
            // three is wide.
            if (wide && left >= 2 && random.Next(3) == 0)
            {
                sb.Append(twoBytes[random.Next(twoBytes.Length)]);
                left -= 2;
            }
            else
            {
                sb.Append(ascii[random.Next(ascii.Length)]);
                left--;
            }
        }
        // A lower-case letter first keeps every reference encoder in byte mode.
        if (sb.Length > 0 && !wide) sb[0] = 'q';
        return sb.ToString();
    }

    /// <summary>
    /// Paints the matrix as a greyscale picture and has ZXing read it, so the expected text comes
    /// from an independent reader. Returns null when the reader finds no symbol, which differs from
    /// the empty string of a symbol that holds no bytes.
    /// </summary>
    private static string? Decode(bool[,] matrix)
    {
        const int scale = 3;
        const int quiet = 4;
        var n = matrix.GetLength(0);
        // The light margin of four modules is counted on both sides: a version 1 symbol of 21
        // modules becomes (21 + 8) * 3 = 87 pixels wide.
        var side = (n + 2 * quiet) * scale;
        var pixels = new byte[side * side];
        // Everything starts white, so the loops below paint just the dark modules and the margin
        // needs no code of its own.
        Array.Fill(pixels, (byte)255);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                if (!matrix[y, x]) continue;
                for (var py = 0; py < scale; py++)
                {
                    var row = ((y + quiet) * scale + py) * side;
                    for (var px = 0; px < scale; px++) pixels[row + (x + quiet) * scale + px] = 0;
                }
            }
        }
        var source = new RGBLuminanceSource(pixels, side, side, RGBLuminanceSource.BitmapFormat.Gray8);
        var hints = new Dictionary<DecodeHintType, object>
        {
            [DecodeHintType.CHARACTER_SET] = "UTF-8",
            [DecodeHintType.PURE_BARCODE] = true,
        };
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
        return result?.Text;
    }

    [Fact]
    public void EverySampledLengthDecodesBackToTheSameText()
    {
        var lengths = SampleLengths().ToArray();
        // The loop bodies run on several threads, so failures go into a concurrent bag. Asserting
        // once at the end reports all the bad lengths together instead of stopping at the first.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Two cases per length: even i gives plain ASCII and odd i the wide text, so i = 7 is the
        // fourth length with two-byte letters mixed in. Seeding from i keeps a case the same
        // whichever thread runs it.
        Parallel.For(0, lengths.Length * 2, i =>
        {
            var len = lengths[i / 2];
            var wide = i % 2 == 1;
            var text = TextOfBytes(len, 1000 + i, wide);
            var matrix = QrCode.Encode(text);
            // Inverts side = 4 * version + 17: 21 modules give version 1 and 57 give version 10.
            var version = (matrix.GetLength(0) - 17) / 4;
            // The search starts at index 1; from index 0 a length of 0 would match the filler and
            // expect version 0.
            var expectedVersion = Array.FindIndex(Capacity, 1, c => c >= len);
            if (version != expectedVersion) failures.Add($"{len} bytes: version {version}, expected {expectedVersion}");
            var decoded = Decode(matrix);
            if (decoded != text) failures.Add($"{len} bytes (v{version}): decoded '{decoded}' instead of '{text}'");
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void SiteAddressDecodes()
    {
        var site = Site.BuiltIn;
        Assert.Equal(site, Decode(QrCode.Encode(site)));
    }

    /// <summary>
    /// The rows sit on both sides of a capacity step: 14 bytes still fit version 1 and 15 move to
    /// version 2. The letter 'a' is one byte in UTF-8, so the string length is the byte count.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(14, 1)]
    [InlineData(15, 2)]
    [InlineData(26, 2)]
    [InlineData(27, 3)]
    [InlineData(62, 4)]
    [InlineData(180, 9)]
    [InlineData(181, 10)]
    [InlineData(213, 10)]
    public void VersionIsTheSmallestThatHoldsTheBytes(int bytes, int version)
    {
        var matrix = QrCode.Encode(new string('a', bytes));
        Assert.Equal(4 * version + 17, matrix.GetLength(0));
        Assert.Equal(4 * version + 17, matrix.GetLength(1));
    }

    /// <summary>
    /// 213 bytes is the most version 10 holds, so 214 is the first length that must be refused.
    /// </summary>
    [Theory]
    [InlineData(214)]
    [InlineData(500)]
    public void TooLongATextIsAnArgumentError(int bytes)
    {
        var e = Assert.Throws<ArgumentException>(() => QrCode.Encode(new string('a', bytes)));
        Assert.StartsWith("text too long for a QR code version 10", e.Message);
    }

    [Fact]
    public void LettersOutsideAsciiCountByTheirUtf8Bytes()
    {
        // Seven letters of two bytes make 14 bytes, the limit of version 1; one more byte moves to
        // version 2 with 25 modules. 107 letters make 214 bytes and are refused, although 107
        // bytes would fit version 7.
        Assert.Equal(21, QrCode.Encode(new string('é', 7)).GetLength(0));
        Assert.Equal(25, QrCode.Encode(new string('é', 7) + "a").GetLength(0));
        Assert.Throws<ArgumentException>(() => QrCode.Encode(new string('é', 107)));
    }

    [Fact]
    public void EmptyTextIsAVersionOneSymbolOfNoBytes()
    {
        var matrix = QrCode.Encode("");
        Assert.Equal(21, matrix.GetLength(0));
        Assert.Equal("", Decode(matrix));
    }

    // The standard's format information for level M, masks 0 to 7, most significant bit first.
    [Theory]
    [InlineData(0, "101010000010010")]
    [InlineData(1, "101000100100101")]
    [InlineData(2, "101111001111100")]
    [InlineData(3, "101101101001011")]
    [InlineData(4, "100010111111001")]
    [InlineData(5, "100000011001110")]
    [InlineData(6, "100111110010111")]
    [InlineData(7, "100101010100000")]
    public void FormatInformationIsTheStandardPattern(int mask, string pattern)
    {
        var g = new QrCode.Grid(1);
        g.DrawFormat(mask);
        var n = g.Size;
        // Bit i counts from the least significant end; read both copies from their cells.
        var first = new bool[15];
        var second = new bool[15];
        // The first copy runs along column 8 and then row 8, around the top left finder. Row 6 and
        // column 6 belong to the timing patterns, which is why bits 6, 7 and 8 are read singly and
        // bit 9 resumes at column 5.
        for (var i = 0; i <= 5; i++) first[i] = g.M[i, 8];
        first[6] = g.M[7, 8];
        first[7] = g.M[8, 8];
        first[8] = g.M[8, 7];
        for (var i = 9; i < 15; i++) first[i] = g.M[8, 14 - i];
        // The second copy is split: bits 0 to 7 run leftwards from the right edge of row 8, and
        // bits 8 to 14 run down column 8 to the bottom edge. With n = 21 these are columns 20 to
        // 13 and rows 14 to 20.
        for (var i = 0; i < 8; i++) second[i] = g.M[8, n - 1 - i];
        for (var i = 8; i < 15; i++) second[i] = g.M[n - 15 + i, 8];
        for (var i = 0; i < 15; i++)
        {
            // The pattern string starts with bit 14, so the index is reversed: for mask 0, bit 0
            // is the last character, '0', and bit 1 the one before it, '1'.
            var expected = pattern[14 - i] == '1';
            Assert.Equal(expected, first[i]);
            Assert.Equal(expected, second[i]);
        }
        // The module just above the lower part of the second copy is dark whatever the mask; it
        // carries no format bit.
        Assert.True(g.M[n - 8, 8]);
    }

    /// <summary>
    /// The reference encoder builds the same text, version and each of the eight masks; the matrix
    /// must equal the reference's for the chosen mask, and that mask must be the first with the lowest
    /// score of runs, 2 × 2 blocks and balance, as the reference scores them.
    /// </summary>
    [Fact]
    public void MatrixMatchesAReferenceEncoderAndTheMaskHasTheLowestPenalty()
    {
        int[] lengths = [1, 5, 14, 15, 26, 40, 60, 84, 100, 122, 150, 180, 181, 213];
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, lengths.Length, i =>
        {
            var text = TextOfBytes(lengths[i], 77 + i, wide: false);
            var ours = QrCode.Encode(text);
            var n = ours.GetLength(0);
            var version = (n - 17) / 4;
            var penalties = new int[8];
            var matrices = new ByteMatrix[8];
            for (var m = 0; m < 8; m++)
            {
                // Version and mask are forced so that both encoders face the same layout. Leaving
                // out the ECI header matters too: it would come ahead of the data and shift the
                // bits after it.
                var hints = new Dictionary<EncodeHintType, object>
                {
                    [EncodeHintType.CHARACTER_SET] = "UTF-8",
                    [EncodeHintType.DISABLE_ECI] = true,
                    [EncodeHintType.QR_VERSION] = version,
                    [EncodeHintType.QR_MASK_PATTERN] = m,
                };
                var qr = ZXing.QrCode.Internal.Encoder.encode(text, ErrorCorrectionLevel.M, hints);
                matrices[m] = qr.Matrix;
                // Rule 3, the finder-like patterns, is left out of the sum; adding it could pick
                // another mask than the encoder's score does.
                penalties[m] = MaskUtil.applyMaskPenaltyRule1(qr.Matrix) + MaskUtil.applyMaskPenaltyRule2(qr.Matrix)
                               + MaskUtil.applyMaskPenaltyRule4(qr.Matrix);
            }
            // IndexOf returns the first match, so on equal scores the lowest mask number wins, and
            // the encoder must break ties the same way.
            var best = Array.IndexOf(penalties, penalties.Min());
            var reference = matrices[best];
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    if (ours[y, x] != (reference[x, y] == 1))
                    {
                        failures.Add($"{lengths[i]} bytes: module ({x}, {y}) differs from mask {best} (penalties {string.Join(",", penalties)})");
                        // Leaves the body for this length alone; the other lengths go on, and one
                        // differing module is enough to report.
                        return;
                    }
                }
            }
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void MaskingTwiceRestoresTheMatrix()
    {
        var g = new QrCode.Grid(7);
        g.DrawFunctions();
        g.DrawCodewords(QrCode.Interleave(7, new byte[QrCode.DataCodewords(7)]));
        // ApplyMask changes the grid in place, so the comparison needs a copy taken before the
        // first mask.
        var before = (bool[,])g.M.Clone();
        for (var m = 0; m < 8; m++)
        {
            // A mask flips modules, so a second pass with the same mask must undo the first. The
            // penalty test relies on this to go from one mask to the next on a single grid.
            g.ApplyMask(m);
            g.ApplyMask(m);
            Assert.Equal(before, g.M);
        }
    }
}

/// <summary>
/// Checks Grid.Penalty on its own, against ZXing's rules for random data and against a hand count
/// for a symbol of one colour.
/// </summary>
public class QrPenaltyTests
{
    /// <summary>The encoder's score of every mask on random data equals the reference's runs + blocks + balance rules.</summary>
    [Fact]
    public void PenaltyMatchesTheReferenceRules()
    {
        var random = new Random(5);
        for (var v = 1; v <= 10; v++)
        {
            var data = new byte[QrCode.DataCodewords(v)];
            random.NextBytes(data);
            var g = new QrCode.Grid(v);
            g.DrawFunctions();
            g.DrawCodewords(QrCode.Interleave(v, data));
            for (var m = 0; m < 8; m++)
            {
                // Mask and format bits must both be in place before scoring, since the format
                // modules count in the runs, blocks and balance. The next round overwrites the
                // format bits, so they need no undoing.
                g.ApplyMask(m);
                g.DrawFormat(m);
                var reference = new ByteMatrix(g.Size, g.Size);
                for (var y = 0; y < g.Size; y++)
                    for (var x = 0; x < g.Size; x++) reference.set(x, y, g.M[y, x]);
                var expected = MaskUtil.applyMaskPenaltyRule1(reference) + MaskUtil.applyMaskPenaltyRule2(reference)
                               + MaskUtil.applyMaskPenaltyRule4(reference);
                Assert.Equal(expected, g.Penalty());
                // Takes the mask off again; otherwise the next mask would be laid over this one
                // and a combination of the two would be scored.
                g.ApplyMask(m);
            }
        }
    }

    /// <summary>
    /// A run of 21 scores 3 for its first five modules and 1 for each of the other 16, which makes
    /// 19. The 2 × 2 blocks overlap, so there are 20 * 20 of them, and the whole sum is 798 + 1200
    /// + 100 = 2098.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AUniformSymbolScoresEveryRunAndBlock(bool dark)
    {
        var g = new QrCode.Grid(1);
        for (var y = 0; y < 21; y++)
            for (var x = 0; x < 21; x++) g.M[y, x] = dark;
        // 42 lines of 21 (19 each), 400 blocks (3 each), and 100 for the balance (50 % off, 10 per 5 %).
        Assert.Equal(42 * 19 + 400 * 3 + 100, g.Penalty());
    }
}
