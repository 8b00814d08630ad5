using System.Numerics;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The built-in meshes, uploaded once: a cube of side 1, a sphere and a cylinder of diameter 1 (the
/// cylinder 1 high), all centred on their object, and a 1 × 1 plane in x-z facing +y. Each carries what
/// the lighting shader reads: its object-space position also in the texture coordinates (x, y in the
/// first set, z in the second), so merged meshes can keep their members' patterns, and white vertex colours.
/// The well is a cylinder's side turned inside out with a floor and no top: seen through a hole above it, its
/// far wall and its floor fill the opening, and its near wall (facing away) is culled.
/// The sphere and the cylinder are built here rather than by raylib's generators: a board draws a few
/// hundred small cylinders (the dots of the paths) and its balls, and under software rendering the
/// triangles of each draw cost more than its pixels; raylib's cylinder has eight rings along its side
/// (648 triangles) where one does (96 here), and a ball needs fewer rings than raylib gives it to look round.
/// </summary>
public sealed unsafe class UnitMeshes : IDisposable
{
    public const int SphereRings = 16, SphereSlices = 24, CylinderSlices = 24;

    private static readonly Shape[] s_shapes = new Shape[Enum.GetValues<MeshKind>().Length];
    private readonly Mesh[] _meshes = new Mesh[s_shapes.Length];
    private bool _disposed;

    static UnitMeshes()
    {
        s_shapes[(int)MeshKind.Cube] = Cube();
        s_shapes[(int)MeshKind.Sphere] = Sphere(SphereRings, SphereSlices);
        s_shapes[(int)MeshKind.Cylinder] = Cylinder(CylinderSlices);
        s_shapes[(int)MeshKind.Plane] = Plane();
        s_shapes[(int)MeshKind.Well] = Well(CylinderSlices);
    }

    public UnitMeshes()
    {
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = Upload(s_shapes[i]);
    }

    public Mesh Get(MeshKind kind) => _meshes[(int)kind];

    /// <summary>The mesh of <paramref name="kind"/> before upload (what merged meshes copy).</summary>
    internal static Shape ShapeOf(MeshKind kind) => s_shapes[(int)kind];

    /// <summary>The mesh's bounds in object space, read back from its vertices.</summary>
    public BoundingBox Bounds(MeshKind kind) => Raylib.GetMeshBoundingBox(_meshes[(int)kind]);

    /// <summary>A mesh before upload: positions, normals and triangles (three indices each).</summary>
    internal sealed record Shape(List<Vector3> Positions, List<Vector3> Normals, List<int> Triangles)
    {
        public Shape() : this(new(), new(), new()) { }

        public int Add(Vector3 position, Vector3 normal)
        {
            Positions.Add(position);
            Normals.Add(normal);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle wound counter-clockwise seen from <paramref name="outward"/> (OpenGL's front face).</summary>
        public void Face(int a, int b, int c, Vector3 outward)
        {
            var pa = Positions[a];
            var n = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
            if (n.LengthSquared() < 1e-14f) return; // the pole rows of a sphere
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            Triangles.Add(a);
            Triangles.Add(b);
            Triangles.Add(c);
        }
    }

    /// <summary>A cube of side 1: four corners a face, so each face is lit flat.</summary>
    internal static Shape Cube()
    {
        var s = new Shape();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face: any pair perpendicular to the normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = s.Add(c - u * 0.5f - v * 0.5f, n), b = s.Add(c + u * 0.5f - v * 0.5f, n);
            int d = s.Add(c + u * 0.5f + v * 0.5f, n), e = s.Add(c - u * 0.5f + v * 0.5f, n);
            s.Face(a, b, d, n);
            s.Face(a, d, e, n);
        }
        return s;
    }

    /// <summary>A 1 × 1 square in x-z facing +y.</summary>
    internal static Shape Plane()
    {
        var s = new Shape();
        var up = Vector3.UnitY;
        int a = s.Add(new Vector3(-0.5f, 0, -0.5f), up), b = s.Add(new Vector3(0.5f, 0, -0.5f), up);
        int c = s.Add(new Vector3(0.5f, 0, 0.5f), up), d = s.Add(new Vector3(-0.5f, 0, 0.5f), up);
        s.Face(a, b, c, up);
        s.Face(a, c, d, up);
        return s;
    }

    /// <summary>A sphere of radius 0.5 with <paramref name="rings"/> rows from pole to pole and <paramref name="slices"/> columns round.</summary>
    internal static Shape Sphere(int rings, int slices)
    {
        var s = new Shape();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float theta = MathF.Tau * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                s.Add(n * 0.5f, n);
            }
        }
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                var mid = (s.Positions[a] + s.Positions[d]) * 0.5f;
                s.Face(a, c, b, mid);
                s.Face(b, c, d, mid);
            }
        }
        return s;
    }

    /// <summary>A cylinder of diameter 1 and height 1 centred on the origin, its axis on y, with flat caps.</summary>
    internal static Shape Cylinder(int slices)
    {
        var s = new Shape();
        RoundWall(s, slices, 1f);
        foreach (float y in new[] { -0.5f, 0.5f }) Disc(s, y, new Vector3(0, MathF.Sign(y), 0), slices);
        return s;
    }

    /// <summary>
    /// A well of diameter 1 and height 1 centred on the origin, its axis on y: a round wall whose faces and normals
    /// point inwards, and a floor at the bottom facing up. It has no top and no outside.
    /// </summary>
    internal static Shape Well(int slices)
    {
        var s = new Shape();
        RoundWall(s, slices, -1f);
        Disc(s, -0.5f, Vector3.UnitY, slices);
        return s;
    }

    // The side of a cylinder of diameter 1 and height 1 about the y axis, facing out (facing 1) or in (facing -1).
    private static void RoundWall(Shape s, int slices, float facing)
    {
        for (int side = 0; side < 2; side++)
        {
            float y = side == 0 ? -0.5f : 0.5f;
            for (int j = 0; j <= slices; j++)
            {
                float theta = MathF.Tau * j / slices;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                s.Add(new Vector3(n.X * 0.5f, y, n.Z * 0.5f), n * facing);
            }
        }
        int row = slices + 1;
        for (int j = 0; j < slices; j++)
        {
            int a = j, b = j + 1, c = j + row, d = c + 1;
            var mid = Vector3.Normalize(s.Normals[a] + s.Normals[b]);
            s.Face(a, c, b, mid);
            s.Face(b, c, d, mid);
        }
    }

    // A flat disc of diameter 1 at height y, facing along facing (a cylinder's caps, a well's floor).
    private static void Disc(Shape s, float y, Vector3 facing, int slices)
    {
        int centre = s.Add(new Vector3(0, y, 0), facing);
        int first = s.Positions.Count;
        for (int j = 0; j < slices; j++)
        {
            float theta = MathF.Tau * j / slices;
            s.Add(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f), facing);
        }
        for (int j = 0; j < slices; j++) s.Face(centre, first + j, first + (j + 1) % slices, facing);
    }

    // Copies a shape into raylib-owned memory (UnloadMesh frees it) and uploads it.
    private static Mesh Upload(Shape shape)
    {
        var writer = new MeshWriter(shape.Positions.Count, shape.Triangles.Count);
        writer.Add(shape, Matrix4x4.Identity, new Raylib_cs.Color(255, 255, 255, 255));
        return writer.Upload();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}
