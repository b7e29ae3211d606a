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

    /// <summary>An indexed mesh's arrays, in the library's memory so that it frees them with the mesh.</summary>
    static Mesh Allocate(int vertexCount, int triangles) => new()
    {
        VertexCount = vertexCount,
        TriangleCount = triangles,
        Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
        Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
        TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
        Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort))),
    };

    /// <summary>A capsule of diameter 1 and height 2 around the origin, standing on Y.</summary>
    public static Mesh Capsule(int segments = 20, int capRings = 6)
    {
        // Rows from the bottom pole to the top pole; the two rows at the equator are a unit apart,
        // and the quads between them are the straight part.
        int rows = 2 * (capRings + 1);
        int cols = segments + 1;
        int vertexCount = rows * cols;
        int triangles = (rows - 1) * segments * 2;
        var mesh = Allocate(vertexCount, triangles);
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

    /// <summary>
    /// A cylinder of diameter 1 standing on its base from y 0 to 1, its side one band of quads:
    /// the library's cylinder cuts the side into eight bands that a straight side does not need,
    /// and four times the triangles cost the software renderer four times the setting up.
    /// </summary>
    public static Mesh Cylinder(int segments) => Round(segments, 0.5f);

    /// <summary>A cone of diameter 1 on its base at y 0, its tip at y 1; smooth along its side as the library's.</summary>
    public static Mesh Cone(int segments) => Round(segments, 0f);

    // The side from a ring of radius 0.5 at the bottom to one of topRadius at the top, the bottom
    // closed, the top too where it has a radius.
    static Mesh Round(int segments, float topRadius)
    {
        int cols = segments + 1;
        bool topCap = topRadius > 0;
        int caps = topCap ? 2 : 1;
        int vertexCount = 2 * cols + caps * (cols + 1);
        // A cone's side is one triangle a segment: its top ring is all the tip.
        int triangles = (topCap ? 2 : 1) * segments + caps * segments;
        var mesh = Allocate(vertexCount, triangles);
        int v = 0;
        void Corner(float x, float y, float z, float nx, float ny, float nz)
        {
            float length = MathF.Sqrt(nx * nx + ny * ny + nz * nz);
            mesh.Vertices[v * 3] = x; mesh.Vertices[v * 3 + 1] = y; mesh.Vertices[v * 3 + 2] = z;
            mesh.Normals[v * 3] = nx / length; mesh.Normals[v * 3 + 1] = ny / length; mesh.Normals[v * 3 + 2] = nz / length;
            mesh.TexCoords[v * 2] = 0; mesh.TexCoords[v * 2 + 1] = 0;
            v++;
        }
        // The side leans out by the difference of the radii over the unit height.
        float lean = 0.5f - topRadius;
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < cols; col++)
            {
                float lon = 2 * MathF.PI * col / segments;
                float r = row == 0 ? 0.5f : topRadius;
                // A cone's tip takes the normal of the middle of its own segment.
                float nlon = row == 1 && !topCap ? lon + MathF.PI / segments : lon;
                Corner(r * MathF.Cos(lon), row, r * MathF.Sin(lon), MathF.Cos(nlon), lean, MathF.Sin(nlon));
            }
        int bottom = v;
        Corner(0, 0, 0, 0, -1, 0);
        for (int col = 0; col < cols; col++)
        {
            float lon = 2 * MathF.PI * col / segments;
            Corner(0.5f * MathF.Cos(lon), 0, 0.5f * MathF.Sin(lon), 0, -1, 0);
        }
        int top = v;
        if (topCap)
        {
            Corner(0, 1, 0, 0, 1, 0);
            for (int col = 0; col < cols; col++)
            {
                float lon = 2 * MathF.PI * col / segments;
                Corner(topRadius * MathF.Cos(lon), 1, topRadius * MathF.Sin(lon), 0, 1, 0);
            }
        }
        // Wound as the capsule is: counter-clockwise seen from outside.
        int i = 0;
        for (int col = 0; col < segments; col++)
        {
            ushort a = (ushort)col, b = (ushort)(col + 1), c = (ushort)(cols + col + 1), d = (ushort)(cols + col);
            if (topCap) { mesh.Indices[i++] = a; mesh.Indices[i++] = d; mesh.Indices[i++] = c; }
            mesh.Indices[i++] = a; mesh.Indices[i++] = c; mesh.Indices[i++] = b;
            mesh.Indices[i++] = (ushort)bottom; mesh.Indices[i++] = (ushort)(bottom + 1 + col); mesh.Indices[i++] = (ushort)(bottom + 2 + col);
            if (topCap) { mesh.Indices[i++] = (ushort)top; mesh.Indices[i++] = (ushort)(top + 2 + col); mesh.Indices[i++] = (ushort)(top + 1 + col); }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
