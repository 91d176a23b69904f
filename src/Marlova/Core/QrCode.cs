using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Marlova.Core;

/// <summary>
/// A QR code encoder (ISO/IEC 18004) for the few short texts the game shows as codes: byte mode,
/// versions 1 to 10, error correction level M, the mask chosen by penalty score. It runs once, when
/// the invitation screen is built.
/// </summary>
public static class QrCode
{
    public const int MaxVersion = 10;
    public const string TooLongMessage = "text too long for a QR code version 10";

    /// <summary>Error correction codewords per block at level M, by version (index 0 unused).</summary>
    public static ReadOnlySpan<int> EccPerBlock => [0, 10, 16, 26, 18, 24, 16, 18, 22, 22, 26];

    /// <summary>Error correction blocks at level M, by version (index 0 unused).</summary>
    public static ReadOnlySpan<int> Blocks => [0, 1, 1, 1, 2, 2, 4, 4, 4, 5, 5];

    /// <summary>
    /// The module matrix of text, indexed [y, x] from the top-left corner, true for dark, without the
    /// quiet zone. Throws ArgumentException when the UTF-8 text exceeds 213 bytes.
    /// </summary>
    public static bool[,] Encode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        var version = VersionFor(bytes.Length);
        if (version == 0) throw new ArgumentException(TooLongMessage, nameof(text));

        var data = DataBytes(bytes, version);
        var g = new Grid(version);
        g.DrawFunctions();
        g.DrawCodewords(Interleave(version, data));

        var best = 0;
        var bestScore = int.MaxValue;
        for (var m = 0; m < 8; m++)
        {
            g.ApplyMask(m);
            g.DrawFormat(m);
            var score = g.Penalty();
            g.ApplyMask(m);
            if (score < bestScore)
            {
                best = m;
                bestScore = score;
            }
        }
        g.ApplyMask(best);
        g.DrawFormat(best);
        return g.M;
    }

    /// <summary>The smallest version that holds byteCount bytes, or 0 when none does.</summary>
    public static int VersionFor(int byteCount)
    {
        for (var v = 1; v <= MaxVersion; v++)
        {
            if (4 + CountBits(v) + 8 * byteCount <= 8 * DataCodewords(v)) return v;
        }
        return 0;
    }

    /// <summary>Bits of the byte-count field: 8 up to version 9, 16 from version 10.</summary>
    public static int CountBits(int ver) => ver <= 9 ? 8 : 16;

    /// <summary>Modules left for data and error correction once the function patterns and version information are placed.</summary>
    public static int RawModules(int ver)
    {
        var result = (16 * ver + 128) * ver + 64;
        if (ver >= 2)
        {
            var a = ver / 7 + 2;
            result -= (25 * a - 10) * a - 55;
            if (ver >= 7) result -= 36;
        }
        return result;
    }

    public static int DataCodewords(int ver) => RawModules(ver) / 8 - EccPerBlock[ver] * Blocks[ver];

    // Mode, count, the bytes, terminator, byte alignment and the alternating pad bytes.
    private static byte[] DataBytes(byte[] bytes, int ver)
    {
        var capacityBits = 8 * DataCodewords(ver);
        var bits = new BitWriter(DataCodewords(ver));
        bits.Append(0b0100, 4);
        bits.Append(bytes.Length, CountBits(ver));
        foreach (var b in bytes) bits.Append(b, 8);
        bits.Append(0, Math.Min(4, capacityBits - bits.Length));
        bits.Append(0, (8 - bits.Length % 8) % 8);
        for (var pad = 0xEC; bits.Length < capacityBits; pad ^= 0xEC ^ 0x11) bits.Append(pad, 8);
        return bits.Bytes;
    }

    private sealed class BitWriter(int byteCount)
    {
        public readonly byte[] Bytes = new byte[byteCount];
        public int Length;

        public void Append(int value, int count)
        {
            for (var i = count - 1; i >= 0; i--, Length++)
            {
                if (((value >> i) & 1) != 0) Bytes[Length >> 3] |= (byte)(0x80 >> (Length & 7));
            }
        }
    }

    /// <summary>Splits the data into blocks, appends each block's error correction and interleaves them column by column.</summary>
    public static byte[] Interleave(int ver, byte[] data)
    {
        var blockCount = Blocks[ver];
        var ecc = EccPerBlock[ver];
        var raw = RawModules(ver) / 8;
        var shortBlocks = blockCount - raw % blockCount;
        var shortLen = raw / blockCount;
        var divisor = _divisors[ecc] ??= Divisor(ecc);

        var blocks = new byte[blockCount][];
        var k = 0;
        for (var i = 0; i < blockCount; i++)
        {
            var dataLen = shortLen - ecc + (i < shortBlocks ? 0 : 1);
            var block = new byte[shortLen + 1];
            var part = data.AsSpan(k, dataLen).ToArray();
            k += dataLen;
            var ec = Remainder(part, divisor);
            // Short blocks carry a placeholder before their error correction so that every block has the same length.
            var dataEnd = shortLen - ecc + 1;
            part.CopyTo(block, 0);
            ec.CopyTo(block, dataEnd);
            blocks[i] = block;
        }

        var result = new byte[raw];
        var n = 0;
        for (var i = 0; i < shortLen + 1; i++)
        {
            for (var j = 0; j < blockCount; j++)
            {
                if (i == shortLen - ecc && j < shortBlocks) continue;
                result[n++] = blocks[j][i];
            }
        }
        return result;
    }

    // Generator polynomials by degree, built on first use; never changed once built.
    private static readonly byte[]?[] _divisors = new byte[32][];

    /// <summary>Product in GF(256) reduced by x^8 + x^4 + x^3 + x^2 + 1.</summary>
    public static int Mul(int x, int y)
    {
        var z = 0;
        for (var i = 7; i >= 0; i--)
        {
            z = (z << 1) ^ ((z >> 7) * 0x11D);
            z ^= ((y >> i) & 1) * x;
        }
        return z;
    }

    /// <summary>The Reed-Solomon generator polynomial of the given degree, highest power first, leading 1 omitted.</summary>
    public static byte[] Divisor(int degree)
    {
        var result = new byte[degree];
        result[degree - 1] = 1;
        var root = 1;
        for (var i = 0; i < degree; i++)
        {
            for (var j = 0; j < degree; j++)
            {
                result[j] = TableMul(result[j], root);
                if (j + 1 < degree) result[j] ^= result[j + 1];
            }
            root = Mul(root, 2);
        }
        return result;
    }

    /// <summary>The Reed-Solomon error correction bytes of data.</summary>
    public static byte[] Remainder(byte[] data, byte[] div)
    {
        var (log, exp) = (GaloisLog, GaloisExp);
        var result = new byte[div.Length];
        foreach (var b in data)
        {
            var factor = b ^ result[0];
            Array.Copy(result, 1, result, 0, result.Length - 1);
            result[^1] = 0;
            if (factor == 0) continue;
            var logFactor = log[factor]; // Mul(div[j], factor) through logarithms, as in TableMul
            for (var j = 0; j < result.Length; j++)
            {
                if (div[j] != 0) result[j] ^= exp[log[div[j]] + logFactor];
            }
        }
        return result;
    }

    // Mul through logarithms: one table read instead of eight shift-and-reduce steps.
    private static byte TableMul(int x, int y) => x == 0 || y == 0 ? (byte)0 : GaloisExp[GaloisLog[x] + GaloisLog[y]];

    // Powers of 2 (doubled in length so that a sum of two logarithms needs no modulo) and their logarithms.
    private static readonly byte[] GaloisExp = BuildExp();
    private static readonly int[] GaloisLog = BuildLog(GaloisExp);

    private static byte[] BuildExp()
    {
        var exp = new byte[510];
        var v = 1;
        for (var i = 0; i < 510; i++, v = Mul(v, 2)) exp[i] = (byte)v;
        return exp;
    }

    private static int[] BuildLog(byte[] exp)
    {
        var log = new int[256];
        for (var i = 254; i >= 0; i--) log[exp[i]] = i;
        return log;
    }

    /// <summary>One symbol under construction.</summary>
    public sealed class Grid
    {
        /// <summary>The modules, [y, x], true for dark.</summary>
        public readonly bool[,] M;
        private readonly bool[,] _fn;
        private readonly int _ver;
        private readonly int _n;
        private byte[]? _maskBits;

        public Grid(int ver)
        {
            _ver = ver;
            _n = 4 * ver + 17;
            M = new bool[_n, _n];
            _fn = new bool[_n, _n];
        }

        public int Size => _n;

        /// <summary>Sets a module and marks it as part of a function pattern, which data and masks leave alone.</summary>
        public void Set(int x, int y, bool dark)
        {
            M[y, x] = dark;
            if (_fn[y, x]) return;
            _fn[y, x] = true;
            _maskBits = null; // a new function module changes which modules the masks touch
        }

        public void DrawFunctions()
        {
            for (var i = 0; i < _n; i++)
            {
                Set(6, i, i % 2 == 0);
                Set(i, 6, i % 2 == 0);
            }

            Finder(3, 3);
            Finder(_n - 4, 3);
            Finder(3, _n - 4);

            var align = AlignPositions();
            var last = align.Length - 1;
            for (var i = 0; i < align.Length; i++)
            {
                for (var j = 0; j < align.Length; j++)
                {
                    // These three would sit on the finder patterns.
                    if ((i == 0 && j == 0) || (i == 0 && j == last) || (i == last && j == 0)) continue;
                    Alignment(align[i], align[j]);
                }
            }

            DrawFormat(0);
            DrawVersion();
        }

        /// <summary>A finder pattern with its light separator, clipped at the symbol's edges.</summary>
        public void Finder(int cx, int cy)
        {
            for (var dy = -4; dy <= 4; dy++)
            {
                for (var dx = -4; dx <= 4; dx++)
                {
                    var x = cx + dx;
                    var y = cy + dy;
                    if (x < 0 || x >= _n || y < 0 || y >= _n) continue;
                    var d = Math.Max(Math.Abs(dx), Math.Abs(dy));
                    Set(x, y, d != 2 && d != 4);
                }
            }
        }

        private void Alignment(int cx, int cy)
        {
            for (var dy = -2; dy <= 2; dy++)
            {
                for (var dx = -2; dx <= 2; dx++)
                    Set(cx + dx, cy + dy, Math.Max(Math.Abs(dx), Math.Abs(dy)) != 1);
            }
        }

        /// <summary>Centres of the alignment patterns along one axis (none for version 1).</summary>
        public int[] AlignPositions()
        {
            if (_ver == 1) return [];
            var count = _ver / 7 + 2;
            var step = 2 * ((4 * _ver + 2 * count + 1) / (2 * count - 2));
            var result = new int[count];
            result[0] = 6;
            for (int i = count - 1, pos = 4 * _ver + 10; i >= 1; i--, pos -= step) result[i] = pos;
            return result;
        }

        /// <summary>The two copies of the 15-bit format information for level M and the mask, and the dark module.</summary>
        public void DrawFormat(int mask)
        {
            var data = mask; // level M is 00
            var rem = data;
            for (var i = 0; i < 10; i++) rem = (rem << 1) ^ ((rem >> 9) * 0x537);
            var bits = ((data << 10) | rem) ^ 0x5412;

            for (var i = 0; i <= 5; i++) Set(8, i, Bit(bits, i));
            Set(8, 7, Bit(bits, 6));
            Set(8, 8, Bit(bits, 7));
            Set(7, 8, Bit(bits, 8));
            for (var i = 9; i < 15; i++) Set(14 - i, 8, Bit(bits, i));

            for (var i = 0; i < 8; i++) Set(_n - 1 - i, 8, Bit(bits, i));
            for (var i = 8; i < 15; i++) Set(8, _n - 15 + i, Bit(bits, i));
            Set(8, _n - 8, true);
        }

        private void DrawVersion()
        {
            if (_ver < 7) return;
            var rem = _ver;
            for (var i = 0; i < 12; i++) rem = (rem << 1) ^ ((rem >> 11) * 0x1F25);
            var bits = (_ver << 12) | rem;
            for (var i = 0; i < 18; i++)
            {
                var bit = Bit(bits, i);
                var a = _n - 11 + i % 3;
                var b = i / 3;
                Set(a, b, bit);
                Set(b, a, bit);
            }
        }

        /// <summary>Places the codewords in the standard zigzag; remainder modules stay light.</summary>
        public void DrawCodewords(byte[] data)
        {
            var i = 0;
            var total = data.Length * 8;
            for (var right = _n - 1; right >= 1; right -= 2)
            {
                if (right == 6) right = 5;
                var upward = ((right + 1) & 2) == 0;
                for (var vert = 0; vert < _n; vert++)
                {
                    var y = upward ? _n - 1 - vert : vert;
                    for (var j = 0; j < 2; j++)
                    {
                        var x = right - j;
                        if (_fn[y, x] || i >= total) continue;
                        M[y, x] = ((data[i >> 3] >> (7 - (i & 7))) & 1) != 0;
                        i++;
                    }
                }
            }
        }

        /// <summary>Inverts the data modules selected by mask m; applying it twice restores the matrix.</summary>
        public void ApplyMask(int m)
        {
            // Every mask is tried twice and one applied again, so the eight patterns are worked out once.
            var masks = _maskBits ??= MaskBits();
            var cells = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(M), _n * _n);
            var words = MemoryMarshal.Cast<byte, ulong>(cells);
            var maskWords = MemoryMarshal.Cast<byte, ulong>(masks);
            const ulong lowBits = 0x0101010101010101UL;
            for (var i = 0; i < words.Length; i++) words[i] ^= (maskWords[i] >> m) & lowBits;
            for (var i = words.Length * 8; i < cells.Length; i++) cells[i] ^= (byte)((masks[i] >> m) & 1);
        }

        // For every module in row order, bit m set when mask m inverts it (never for function modules).
        // The residues of x and y are kept as counters; x·y mod k is (x mod k)(y mod k) mod k.
        private byte[] MaskBits()
        {
            var fn = MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(_fn), _n * _n);
            var bits = new byte[_n * _n];
            for (var y = 0; y < _n; y++)
            {
                int y2 = y & 1, y3 = y % 3, yHalf = (y >> 1) & 1;
                for (int x = 0, x3 = 0, xThird = 0; x < _n; x++)
                {
                    var i = y * _n + x;
                    if (fn[i] == 0)
                    {
                        var x2 = x & 1;
                        var xy2 = x2 & y2;
                        var xy3 = x3 * y3 % 3;
                        var sum3 = x3 + y3;
                        var b = 0;
                        if (x2 == y2) b |= 1;
                        if (y2 == 0) b |= 2;
                        if (x3 == 0) b |= 4;
                        if (sum3 == 0 || sum3 == 3) b |= 8;
                        if (yHalf == xThird) b |= 16;
                        if (xy2 + xy3 == 0) b |= 32;
                        if (((xy2 + xy3) & 1) == 0) b |= 64;
                        if ((((x2 ^ y2) + xy3) & 1) == 0) b |= 128;
                        bits[i] = (byte)b;
                    }
                    if (++x3 == 3)
                    {
                        x3 = 0;
                        xThird ^= 1;
                    }
                }
            }
            return bits;
        }

        /// <summary>Runs of one colour, 2 × 2 blocks of one colour and the dark/light balance; lower reads better.</summary>
        public int Penalty()
        {
            // Each row and each column fits in one 64-bit word (57 modules at most), so the three rules
            // become bit operations on whole lines instead of branches on each module.
            var n = _n;
            Span<ulong> rows = stackalloc ulong[n];
            Span<ulong> cols = stackalloc ulong[n];
            rows.Clear();
            cols.Clear();
            var cells = MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(M), n * n);
            for (var y = 0; y < n; y++)
            {
                ulong row = 0;
                for (var x = 0; x < n; x++)
                {
                    ulong c = cells[y * n + x];
                    row |= c << x;
                    cols[x] |= c << y;
                }
                rows[y] = row;
            }

            var pairs = (1UL << (n - 1)) - 1; // bit x stands for the pair of modules x and x + 1
            var score = 0;
            var dark = 0;
            for (var i = 0; i < n; i++)
            {
                score += RunScore(rows[i], pairs) + RunScore(cols[i], pairs);
                dark += BitOperations.PopCount(rows[i]);
            }

            for (var y = 0; y + 1 < n; y++)
            {
                var a = rows[y];
                var vertical = ~(a ^ rows[y + 1]);
                var square = vertical & (vertical >> 1) & ~(a ^ (a >> 1)) & pairs;
                score += 3 * BitOperations.PopCount(square);
            }

            var total = n * n;
            score += 10 * (Math.Abs(20 * dark - 10 * total) / total);
            return score;
        }

        // A run of L ≥ 5 equal modules scores L − 2: bit x of fifth is set for each module from the fifth
        // of a run on (L − 4 of them), and each such stretch adds 2 more.
        private static int RunScore(ulong line, ulong pairs)
        {
            var same = ~(line ^ (line >> 1)) & pairs;
            var fifth = same & (same >> 1) & (same >> 2) & (same >> 3);
            return BitOperations.PopCount(fifth) + 2 * BitOperations.PopCount(fifth & ~(fifth << 1));
        }

        private static bool Bit(int value, int i) => ((value >> i) & 1) != 0;
    }
}
