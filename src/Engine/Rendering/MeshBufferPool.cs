using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Vertex and index arrays in sizes of 2^k and 1.5 · 2^k, lent to meshes that are rebuilt again and again (streamed
/// chunks). A mesh whose new contents need another size gives its arrays back and takes ones of that size, so a
/// big array serves whichever chunk holds a big section now instead of staying with the chunk that once did, and
/// rebuilding allocates nothing once the pool holds what the busiest moment needs. Arrays are never freed.
/// One pool serves one thread (the owner's main loop).
/// </summary>
public sealed class MeshBufferPool
{
    /// <summary>The smallest array size lent.</summary>
    public const int MinSize = 1024;

    // 2^10 to 1.5 · 2^23 elements, two sizes an octave: far beyond any mesh a 32-bit index buffer would be wise for.
    private const int MinShift = 10, Classes = 28;

    private readonly Shelf<Vec3> _vec3 = new();
    private readonly Shelf<Color8> _colors = new();
    private readonly Shelf<int> _indices = new();

    /// <summary>
    /// The array size lent for a request of n elements: the next 2^k or 1.5 · 2^k, at least <see cref="MinSize"/>,
    /// so that an array is at most a third larger than what it holds.
    /// </summary>
    public static int SizeFor(int n)
    {
        if (n <= MinSize) return MinSize;
        var pow = (int)BitOperations.RoundUpToPowerOf2((uint)n);
        var between = pow / 4 * 3;
        return n <= between ? between : pow;
    }

    // Sizes in order: 2^10, 1.5 · 2^10, 2^11, 1.5 · 2^11 …
    private static int ClassOf(int size)
    {
        var log = BitOperations.Log2((uint)size);
        return BitOperations.IsPow2(size) ? 2 * (log - MinShift) : 2 * (log - MinShift) + 1;
    }

    private static bool IsPoolSize(int size) => size >= MinSize && size == SizeFor(size);

    /// <summary>Arrays made so far, all kinds together: it stops growing once the pool covers the busiest moment.</summary>
    public int Created => _vec3.Created + _colors.Created + _indices.Created;

    /// <summary>Bytes of every array made so far, lent or on the shelf.</summary>
    public long Bytes => _vec3.Bytes + _colors.Bytes + _indices.Bytes;

    /// <summary>Vertex array sets (positions, normals, colours) of this size made so far.</summary>
    public int VertexArraysMade(int size) => _colors.MadeOf(size);

    /// <summary>Index arrays of this size made so far.</summary>
    public int IndexArraysMade(int size) => _indices.MadeOf(size);

    /// <summary>Makes up front <paramref name="count"/> vertex array sets (positions, normals, colours) for this many vertices.</summary>
    public void ReserveVertices(int vertices, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _vec3.Make(vertices);
            _vec3.Make(vertices);
            _colors.Make(vertices);
        }
    }

    /// <summary>Makes up front <paramref name="count"/> index arrays for this many indices.</summary>
    public void ReserveIndices(int indices, int count)
    {
        for (var i = 0; i < count; i++) _indices.Make(indices);
    }

    internal void Fit(ref Vec3[] array, int n) => _vec3.Fit(ref array, n);
    internal void Fit(ref Color8[] array, int n) => _colors.Fit(ref array, n);
    internal void Fit(ref int[] array, int n) => _indices.Fit(ref array, n);
    internal void Return(ref Vec3[] array) => _vec3.Return(ref array);
    internal void Return(ref Color8[] array) => _colors.Return(ref array);
    internal void Return(ref int[] array) => _indices.Return(ref array);

    private sealed class Shelf<T>
    {
        private readonly Stack<T[]>[] _free = new Stack<T[]>[Classes];
        private readonly int[] _made = new int[Classes];

        public int Created;
        public long Bytes;

        public Shelf()
        {
            for (var i = 0; i < Classes; i++) _free[i] = new Stack<T[]>(64);
        }

        /// <summary>Puts an array of the size n needs on the shelf.</summary>
        public void Make(int n)
        {
            var size = SizeFor(n);
            _free[ClassOf(size)].Push(New(size));
        }

        public int MadeOf(int size) => IsPoolSize(size) && ClassOf(size) < Classes ? _made[ClassOf(size)] : 0;

        private T[] New(int size)
        {
            Created++;
            _made[ClassOf(size)]++;
            Bytes += (long)size * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            return new T[size];
        }

        /// <summary>Puts a lent array back on the shelf and leaves the holder with none.</summary>
        public void Return(ref T[] array)
        {
            if (IsPoolSize(array.Length)) _free[ClassOf(array.Length)].Push(array);
            array = [];
        }

        /// <summary>
        /// Swaps array for one that holds n, unless it holds n already without being more than twice the size n
        /// needs. A free array up to four times that size is lent before a new one is made: idle big arrays
        /// serve a run of middling sections rather than waiting for the next big one.
        /// </summary>
        public void Fit(ref T[] array, int n)
        {
            var size = SizeFor(n);
            if (array.Length >= size && array.Length <= 2 * size) return;
            var c = ClassOf(size);
            if ((uint)c >= Classes) throw new ArgumentOutOfRangeException(nameof(n), n, "mesh too large for the pool");
            // Arrays that did not come from a pool (a mesh's first, empty ones) are simply dropped.
            if (IsPoolSize(array.Length)) _free[ClassOf(array.Length)].Push(array);
            for (var k = c; k < Math.Min(Classes, c + 5); k++)
                if (_free[k].TryPop(out var lent))
                {
                    array = lent;
                    return;
                }
            array = New(size);
        }
    }
}
