using System.Numerics;
using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Writes shapes into one raylib mesh in the lighting shader's layout: positions and normals (placed by a
/// matrix), the shape's own object-space position in the texture coordinates (x, y in the first set, z in
/// the second, for the patterns) and a colour per vertex. The unit meshes are one shape each, placed as
/// they are; a merged batch is many, each placed in the world. Allocates nothing on the managed heap.
/// </summary>
internal unsafe struct MeshWriter
{
    private Mesh _mesh;
    private int _vertex, _index;

    /// <summary>A mesh with room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices (16-bit).</summary>
    public MeshWriter(int vertices, int indices)
    {
        if (vertices > ushort.MaxValue) throw new InvalidOperationException("a mesh has too many vertices for 16-bit indices");
        _mesh = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = indices / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            TexCoords2 = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort))),
        };
    }

    /// <summary>Adds <paramref name="shape"/> placed by <paramref name="world"/> in <paramref name="color"/>.</summary>
    public void Add(UnitMeshes.Shape shape, Matrix4x4 world, Color color)
    {
        Matrix4x4.Invert(world, out var inverse);
        var normals = Matrix4x4.Transpose(inverse);
        int first = _vertex;
        for (int k = 0; k < shape.Positions.Count; k++, _vertex++)
        {
            int v = _vertex;
            var local = shape.Positions[k];
            var p = Vector3.Transform(local, world);
            var n = Vector3.Normalize(Vector3.TransformNormal(shape.Normals[k], normals));
            _mesh.Vertices[v * 3] = p.X;
            _mesh.Vertices[v * 3 + 1] = p.Y;
            _mesh.Vertices[v * 3 + 2] = p.Z;
            _mesh.Normals[v * 3] = n.X;
            _mesh.Normals[v * 3 + 1] = n.Y;
            _mesh.Normals[v * 3 + 2] = n.Z;
            _mesh.TexCoords[v * 2] = local.X;
            _mesh.TexCoords[v * 2 + 1] = local.Y;
            _mesh.TexCoords2[v * 2] = local.Z;
            _mesh.TexCoords2[v * 2 + 1] = 0;
            _mesh.Colors[v * 4] = color.R;
            _mesh.Colors[v * 4 + 1] = color.G;
            _mesh.Colors[v * 4 + 2] = color.B;
            _mesh.Colors[v * 4 + 3] = color.A;
        }
        // A mirroring transform turns the triangles' winding round: turn it back.
        bool mirrored = world.GetDeterminant() < 0;
        var triangles = shape.Triangles;
        for (int k = 0; k < triangles.Count; k += 3, _index += 3)
        {
            _mesh.Indices[_index] = (ushort)(first + triangles[k]);
            _mesh.Indices[_index + 1] = (ushort)(first + triangles[mirrored ? k + 2 : k + 1]);
            _mesh.Indices[_index + 2] = (ushort)(first + triangles[mirrored ? k + 1 : k + 2]);
        }
    }

    /// <summary>Uploads what was written; the mesh is raylib's to unload from then on.</summary>
    public Mesh Upload()
    {
        var mesh = _mesh;
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }
}
