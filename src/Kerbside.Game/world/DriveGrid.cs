using System.Numerics;
using Kerbside.Game.modes.school;

namespace Kerbside.Game.world;

/// <summary>
/// The play area as a grid of square cells, for filling the ground a car can reach: a cell is
/// blocked where a car's middle would come nearer a solid than half the car's width, and a fill
/// spreads from a start to every cell it can get to, side to side.
/// </summary>
public sealed class DriveGrid
{
    readonly float _cell;
    readonly int _nx, _nz;

    public DriveGrid(PlayArea area, float cell)
    {
        _cell = cell;
        (Min, var max) = area.Bounds;
        _nx = Math.Max(1, (int)MathF.Ceiling((max.X - Min.X) / cell));
        _nz = Math.Max(1, (int)MathF.Ceiling((max.Y - Min.Y) / cell));
        Max = Min + new Vector2(_nx, _nz) * cell;
    }

    public Vector2 Min { get; }
    public Vector2 Max { get; }

    public bool Inside(Vector2 p) => p.X >= Min.X && p.X < Max.X && p.Y >= Min.Y && p.Y < Max.Y;

    Vector2 Centre(int i, int j) => Min + new Vector2((i + 0.5f) * _cell, (j + 0.5f) * _cell);

    (int I, int J) CellOf(Vector2 p) =>
        (Math.Clamp((int)((p.X - Min.X) / _cell), 0, _nx - 1), Math.Clamp((int)((p.Y - Min.Y) / _cell), 0, _nz - 1));

    /// <summary>The cells whose middle lies within <paramref name="radius"/> of a footprint, besides those already blocked in <paramref name="onTop"/>.</summary>
    public bool[] Blocked(IEnumerable<PlanBox> solids, float radius, bool[]? onTop = null)
    {
        var blocked = onTop != null ? (bool[])onTop.Clone() : new bool[_nx * _nz];
        foreach (var box in solids)
        {
            var reach = new Vector2(radius) + Vector2.Abs(box.Along) * box.HalfLength + Vector2.Abs(box.Right) * box.HalfWidth;
            if (box.Middle.X + reach.X < Min.X || box.Middle.Y + reach.Y < Min.Y || box.Middle.X - reach.X > Max.X || box.Middle.Y - reach.Y > Max.Y) continue;
            var (i0, j0) = CellOf(box.Middle - reach);
            var (i1, j1) = CellOf(box.Middle + reach);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    var (ahead, right) = box.Local(Centre(i, j));
                    float dx = MathF.Max(MathF.Abs(right) - box.HalfWidth, 0), dz = MathF.Max(MathF.Abs(ahead) - box.HalfLength, 0);
                    if (dx * dx + dz * dz <= radius * radius) blocked[j * _nx + i] = true;
                }
        }
        return blocked;
    }

    /// <summary>A way out of the play area: where on which edge a fill first reached it.</summary>
    public readonly record struct WayOut(string Edge, Vector2 Point);

    /// <summary>
    /// Every cell reached from the start, one bit a cell; the cells in the order they were reached,
    /// nearest first by the way there; and the first cell of the area's edge it reached, if any. A
    /// start in a blocked cell reaches nothing.
    /// </summary>
    public (ulong[] Reached, int[] Order, WayOut? Exit) Fill(bool[] blocked, Vector2 start)
    {
        var reached = new ulong[(_nx * _nz + 63) / 64];
        var (si, sj) = CellOf(start);
        WayOut? exit = null;
        if (blocked[sj * _nx + si]) return (reached, [], null);
        // Every cell goes in the queue at most once, so a plain array of them is the queue.
        var queue = new int[_nx * _nz];
        int head = 0, tail = 0;
        Mark(reached, sj * _nx + si);
        queue[tail++] = sj * _nx + si;
        while (head < tail)
        {
            int k = queue[head++];
            int i = k % _nx, j = k / _nx;
            if (exit == null && EdgeOf(i, j) is { } edge) exit = new WayOut(edge, Centre(i, j));
            if (i > 0) Visit(k - 1);
            if (i < _nx - 1) Visit(k + 1);
            if (j > 0) Visit(k - _nx);
            if (j < _nz - 1) Visit(k + _nx);
        }
        return (reached, queue[..tail], exit);

        void Visit(int n)
        {
            if (blocked[n] || IsMarked(reached, n)) return;
            Mark(reached, n);
            queue[tail++] = n;
        }
    }

    string? EdgeOf(int i, int j) => i == 0 ? "west" : i == _nx - 1 ? "east" : j == 0 ? "south" : j == _nz - 1 ? "north" : null;

    /// <summary>Whether a fill reached any cell of a rectangle of the ground plane.</summary>
    public bool AnyReached(ulong[] reached, Vector2 min, Vector2 max)
    {
        if (max.X < Min.X || max.Y < Min.Y || min.X >= Max.X || min.Y >= Max.Y) return false;
        var (i0, j0) = CellOf(min);
        var (i1, j1) = CellOf(max);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                if (IsMarked(reached, j * _nx + i)) return true;
        return false;
    }

    /// <summary>Whether a fill reached the cell a point lies in.</summary>
    public bool Reached(ulong[] reached, Vector2 p) => Inside(p) && IsMarked(reached, CellOf(p).J * _nx + CellOf(p).I);

    /// <summary>
    /// Whether a reached cell lies within <paramref name="cells"/> steps (side to side or corner to
    /// corner) of a point, by a way that passes through no solid: whether the body of a car whose
    /// middle got to the reached cells can touch what stands at the point.
    /// </summary>
    public bool ReachedNear(ulong[] reached, Vector2 p, int cells, bool[] solid)
    {
        if (!Inside(p)) return false;
        var (si, sj) = CellOf(p);
        var seen = new HashSet<int> { sj * _nx + si };
        var frontier = new List<int> { sj * _nx + si };
        var next = new List<int>();
        for (int step = 0; step <= cells && frontier.Count > 0; step++)
        {
            next.Clear();
            foreach (int k in frontier)
            {
                if (IsMarked(reached, k)) return true;
                int i = k % _nx, j = k / _nx;
                for (int dj = -1; dj <= 1; dj++)
                    for (int di = -1; di <= 1; di++)
                    {
                        int ni = i + di, nj = j + dj;
                        if ((uint)ni >= (uint)_nx || (uint)nj >= (uint)_nz) continue;
                        int n = nj * _nx + ni;
                        if (!solid[n] && seen.Add(n)) next.Add(n);
                    }
            }
            (frontier, next) = (next, frontier);
        }
        return false;
    }

    /// <summary>The cells within <paramref name="cells"/> cells of a marked one, along each axis and corner to corner.</summary>
    public bool[] Grow(bool[] marked, int cells)
    {
        var across = new bool[marked.Length];
        var grown = new bool[marked.Length];
        // A square round each cell, in two sweeps: along each row, then along each column.
        for (int j = 0; j < _nz; j++) Sweep(marked, across, j * _nx, 1, _nx, cells);
        for (int i = 0; i < _nx; i++) Sweep(across, grown, i, _nx, _nz, cells);
        return grown;
    }

    static void Sweep(bool[] from, bool[] into, int first, int stride, int count, int cells)
    {
        // Forward, within `cells` after a marked cell; backward, within `cells` before one.
        int last = int.MinValue / 2;
        for (int n = 0; n < count; n++)
        {
            if (from[first + n * stride]) last = n;
            if (n - last <= cells) into[first + n * stride] = true;
        }
        int next = int.MaxValue / 2;
        for (int n = count - 1; n >= 0; n--)
        {
            if (from[first + n * stride]) next = n;
            if (next - n <= cells) into[first + n * stride] = true;
        }
    }

    /// <summary>The middle of the nearest cell a fill reached (by the fill's order) that is not marked, if any.</summary>
    public Vector2? FirstReachedOutside(int[] order, bool[] marked)
    {
        foreach (int k in order)
            if (!marked[k]) return Centre(k % _nx, k / _nx);
        return null;
    }

    static void Mark(ulong[] bits, int k) => bits[k >> 6] |= 1UL << (k & 63);

    static bool IsMarked(ulong[] bits, int k) => (bits[k >> 6] & (1UL << (k & 63))) != 0;
}
