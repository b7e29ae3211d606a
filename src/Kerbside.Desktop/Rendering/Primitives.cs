using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>The primitive meshes, made once.</summary>
internal static unsafe class Primitives
{
    /// <summary>
    /// The library's mesh with every corner that repeats an earlier one (same position, normal
    /// and texture point) drawn from that earlier one: the same triangles, far fewer corners for
    /// the vertex shader. The library makes cylinders and spheres with every triangle's corners
    /// of their own, several times the corners they need.
    /// </summary>
    public static Mesh Shared(Mesh mesh)
    {
        if (mesh.Indices != null || mesh.VertexCount > ushort.MaxValue || mesh.Vertices == null || mesh.Normals == null)
            return mesh;
        var firstOf = new Dictionary<(float, float, float, float, float, float, float, float), ushort>();
        var order = new List<int>();
        var indices = new ushort[mesh.VertexCount];
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var key = (mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2],
                       mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2],
                       mesh.TexCoords != null ? mesh.TexCoords[v * 2] : 0f, mesh.TexCoords != null ? mesh.TexCoords[v * 2 + 1] : 0f);
            if (!firstOf.TryGetValue(key, out var index))
            {
                index = (ushort)order.Count;
                firstOf[key] = index;
                order.Add(v);
            }
            indices[v] = index;
        }
        var shared = new Mesh
        {
            VertexCount = order.Count,
            TriangleCount = mesh.VertexCount / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(order.Count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(order.Count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(order.Count * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        for (int i = 0; i < order.Count; i++)
        {
            int v = order[i];
            for (int k = 0; k < 3; k++)
            {
                shared.Vertices[i * 3 + k] = mesh.Vertices[v * 3 + k];
                shared.Normals[i * 3 + k] = mesh.Normals[v * 3 + k];
            }
            shared.TexCoords[i * 2] = mesh.TexCoords != null ? mesh.TexCoords[v * 2] : 0f;
            shared.TexCoords[i * 2 + 1] = mesh.TexCoords != null ? mesh.TexCoords[v * 2 + 1] : 0f;
        }
        for (int i = 0; i < indices.Length; i++) shared.Indices[i] = indices[i];
        Raylib.UnloadMesh(mesh);
        Raylib.UploadMesh(ref shared, false);
        return shared;
    }

    /// <summary>A capsule of diameter 1 and height 2 around the origin, standing on Y.</summary>
    public static Mesh Capsule(int segments = 20, int capRings = 6)
    {
        // Rows from the bottom pole to the top pole; the two rows at the equator are a unit apart,
        // and the quads between them are the straight part.
        int rows = 2 * (capRings + 1);
        int cols = segments + 1;
        int vertexCount = rows * cols;
        int triangles = (rows - 1) * segments * 2;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangles,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort))),
        };
        int v = 0;
        for (int row = 0; row < rows; row++)
        {
            bool top = row > capRings;
            int ring = top ? row - (capRings + 1) : row;
            float lat = top ? MathF.PI / 2 * ring / capRings : -MathF.PI / 2 + MathF.PI / 2 * ring / capRings;
            float centre = top ? 0.5f : -0.5f;
            for (int col = 0; col < cols; col++, v++)
            {
                float lon = 2 * MathF.PI * col / segments;
                float nx = MathF.Cos(lat) * MathF.Cos(lon), ny = MathF.Sin(lat), nz = MathF.Cos(lat) * MathF.Sin(lon);
                mesh.Vertices[v * 3] = nx * 0.5f;
                mesh.Vertices[v * 3 + 1] = ny * 0.5f + centre;
                mesh.Vertices[v * 3 + 2] = nz * 0.5f;
                mesh.Normals[v * 3] = nx;
                mesh.Normals[v * 3 + 1] = ny;
                mesh.Normals[v * 3 + 2] = nz;
                mesh.TexCoords[v * 2] = (float)col / segments;
                mesh.TexCoords[v * 2 + 1] = (float)row / (rows - 1);
            }
        }
        int i = 0;
        for (int row = 0; row < rows - 1; row++)
            for (int col = 0; col < segments; col++)
            {
                ushort a = (ushort)(row * cols + col), b = (ushort)(row * cols + col + 1);
                ushort c = (ushort)((row + 1) * cols + col + 1), d = (ushort)((row + 1) * cols + col);
                mesh.Indices[i++] = a; mesh.Indices[i++] = d; mesh.Indices[i++] = c;
                mesh.Indices[i++] = a; mesh.Indices[i++] = c; mesh.Indices[i++] = b;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
