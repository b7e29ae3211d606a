using System.Numerics;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The opaque objects of one mesh, drawn in one instanced call from a vertex buffer the batch
/// keeps: it grows when a frame has more objects than ever before and is otherwise only
/// written. What stands is drawn nearest first, so the depth test spares the pixels it covers;
/// the ground and its markings go after it, highest first, and can mark the pixels they cover as
/// ground for the shadows (<see cref="Stencil"/>).
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    /// <summary>Where one instance comes in the drawing order.</summary>
    readonly record struct Place(int Group, float Key, int Order, int Mark);

    sealed class ByPlace : IComparer<Place>
    {
        public static readonly ByPlace Instance = new();
        public int Compare(Place a, Place b) =>
            a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Order.CompareTo(b.Order);
    }

    /// <summary>What stands but is no taller than this throws a shadow too thin to be worth its pixels.</summary>
    public const float ThinnestCaster = 0.25f;

    /// <summary>Whether a visual of the layer, so tall, throws a shadow (when it casts one at all): the ground never does.</summary>
    public static bool ThrowsShadow(RenderLayer layer, float height) => !GroundLevels.IsGround(layer) && height > ThinnestCaster;

    /// <summary>
    /// The stencil mark of a visual of the layer reaching up to <paramref name="top"/>: the ground by
    /// the shadow plane it lies on (none above the pavements), what stands none.
    /// </summary>
    public static int MarkOf(RenderLayer layer, float top) =>
        !GroundLevels.IsGround(layer) ? Stencil.Nothing
        : top <= GroundLevels.RoadTop ? Stencil.Ground
        : top <= GroundLevels.PavementTop ? Stencil.RaisedGround
        : Stencil.Nothing;

    readonly Mesh _mesh;
    Matrix4x4[] _instances = new Matrix4x4[64];
    Place[] _places = new Place[64];
    uint _buffer;
    int _capacity;

    public InstanceBatch(Mesh mesh) => _mesh = mesh;

    public Mesh Mesh => _mesh;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <param name="transform">Render space, row vectors, its last column carrying the colours (see <see cref="SceneShader"/>).</param>
    /// <param name="distanceSquared">From the eye to the object's middle.</param>
    /// <param name="top">World height of the object's top.</param>
    /// <param name="order">Creation order, to keep equals in the order they always had.</param>
    public void Add(in Matrix4x4 transform, float distanceSquared, RenderLayer layer, float top, int order)
    {
        if (Count == _instances.Length)
        {
            Array.Resize(ref _instances, Count * 2);
            Array.Resize(ref _places, Count * 2);
        }
        // Of the ground, what lies on top comes first, however deep it goes (a slab of land under
        // the road is drawn after the road, where the depth test spares its pixels); where two lie
        // at the same height (to the millimetre, whatever rounding their placing brought) the later
        // one still wins, as when everything was drawn in creation order.
        _places[Count] = GroundLevels.IsGround(layer)
            ? new Place(1, -MathF.Round(top * 1000f), order, MarkOf(layer, top))
            : new Place(0, distanceSquared, order, Stencil.Nothing);
        _instances[Count++] = transform;
    }

    /// <summary>Draws the batch with an instanced shader, sorted into its drawing order unless <paramref name="sort"/> is false.</summary>
    /// <param name="viewProjection">The library's layout, as its own matrices are.</param>
    /// <param name="markGround">Marks the stencil under each object with what it is (see <see cref="Stencil"/>).</param>
    /// <returns>The marks drawn, a bit for each (1 &lt;&lt; mark); 0 without <paramref name="markGround"/>.</returns>
    public int Draw(Shader shader, Matrix4x4 viewProjection, bool sort = true, bool markGround = false)
    {
        if (Count == 0) return 0;
        int marks = 0;
        if (sort) Array.Sort(_places, _instances, 0, Count, ByPlace.Instance);

        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);

        Rlgl.EnableVertexArray(_mesh.VaoId);
        if (Count > _capacity) Allocate();
        fixed (Matrix4x4* data = _instances)
            Rlgl.UpdateVertexBuffer(_buffer, data, Count * sizeof(Matrix4x4), 0);
        if (!markGround) DrawRange(0, Count);
        else
        {
            // Each run of instances with the same mark in one call (the ground mostly comes last, together).
            int start = 0;
            while (start < Count)
            {
                int mark = _places[start].Mark, end = start + 1;
                while (end < Count && _places[end].Mark == mark) end++;
                Stencil.Mark(mark);
                DrawRange(start, end - start);
                marks |= 1 << mark;
                start = end;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        return marks;
    }

    // The instances from first on; other batches of the mesh (the shadow casters') point the
    // vertex array at their own buffers, so the attributes are set at every draw.
    void DrawRange(int first, int count)
    {
        for (uint column = 0; column < 4; column++)
        {
            uint location = SceneShader.InstanceLocation + column;
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, 0x1406 /* GL_FLOAT */, false, sizeof(Matrix4x4), first * sizeof(Matrix4x4) + (int)column * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        if (_mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, _mesh.VertexCount, count);
    }

    // A buffer big enough for this frame's objects, with room to grow.
    void Allocate()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _capacity = Math.Max(64, _capacity);
        while (_capacity < Count) _capacity *= 2;
        _buffer = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(Matrix4x4), true);
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}
