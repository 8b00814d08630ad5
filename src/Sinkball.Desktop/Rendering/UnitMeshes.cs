using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The built-in meshes, uploaded once: a cube of side 1, a sphere and a cylinder of diameter 1 (the
/// cylinder 1 high), all centred on their object, and a 1 × 1 plane in x-z facing +y. raylib's
/// generators place some of these differently (its cylinder stands on y = 0), so each mesh is moved
/// and scaled onto its unit bounds before the final upload, and the shader sees object space as the
/// game means it.
/// </summary>
public sealed unsafe class UnitMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[4];
    private bool _disposed;

    public UnitMeshes()
    {
        _meshes[(int)MeshKind.Cube] = Normalize(Raylib.GenMeshCube(1f, 1f, 1f), flat: false);
        _meshes[(int)MeshKind.Sphere] = Normalize(Raylib.GenMeshSphere(0.5f, 24, 36), flat: false);
        _meshes[(int)MeshKind.Cylinder] = Normalize(Raylib.GenMeshCylinder(0.5f, 1f, 36), flat: false);
        _meshes[(int)MeshKind.Plane] = Normalize(Raylib.GenMeshPlane(1f, 1f, 1, 1), flat: true);
    }

    public Mesh Get(MeshKind kind) => _meshes[(int)kind];

    /// <summary>The mesh's bounds in object space, read back from its vertices.</summary>
    public BoundingBox Bounds(MeshKind kind) => Raylib.GetMeshBoundingBox(_meshes[(int)kind]);

    private static Mesh Normalize(Mesh mesh, bool flat)
    {
        var box = Raylib.GetMeshBoundingBox(mesh);
        var size = box.Max - box.Min;
        var centre = (box.Min + box.Max) * 0.5f;
        float extent = MathF.Max(size.X, MathF.Max(flat ? 0f : size.Y, size.Z));
        // Uniform scale only, so the generator's normals stay right.
        float scale = extent > 1e-6f ? 1f / extent : 1f;
        if (centre.LengthSquared() < 1e-12f && MathF.Abs(scale - 1f) < 1e-5f) return mesh;

        float* v = mesh.Vertices;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            v[i * 3 + 0] = (v[i * 3 + 0] - centre.X) * scale;
            v[i * 3 + 1] = (v[i * 3 + 1] - centre.Y) * scale;
            v[i * 3 + 2] = (v[i * 3 + 2] - centre.Z) * scale;
        }
        // Buffer 0 holds the positions of a generated mesh.
        Raylib.UpdateMeshBuffer(mesh, 0, v, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}
