using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Sinkball.Engine;
using Transform = Sinkball.Engine.Transform;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Merges the meshes that stay put into one mesh per look, so a board is a handful of draws instead
/// of hundreds (each path's track, the cells, the wells, the table): under software rendering every
/// draw costs the driver about as much as a small mesh's pixels. A mesh is merged from the first frame it
/// is seen; one that moves or changes leaves its batch at once and is drawn on its own (the batch is built
/// again without it) until it has kept its place, size, colour and look for <see cref="StableFrames"/> frames. Batches are kept
/// per scene root and look (pattern, accent, gloss, glow); colours go into the vertices, and each vertex
/// keeps its object-space position for the shader's patterns. Opaque meshes only.
/// A frame in which nothing changes builds nothing and allocates nothing; nor does a frame in which
/// meshes only join or leave batches: every list is sized when meshes appear (frames that create
/// objects), never later.
/// </summary>
internal sealed unsafe class MeshBatcher : IDisposable
{
    /// <summary>Frames a mesh must stay the same before it is merged.</summary>
    public const int StableFrames = 3;

    /// <summary>Fewer meshes of one look than this are drawn one by one.</summary>
    public const int MinimumMembers = 4;

    private sealed class Member
    {
        public Matrix4x4 World;
        public Engine.Color Color;
        public MeshKind Kind;
        public Look Look;
        public Transform? Root;
        public Group? Group;
        public int Stable;
        public int Version;
        public int Seen;
    }

    private readonly record struct Look(MeshPattern Pattern, Engine.Color Accent, float Gloss, float Glow);

    private readonly struct GroupKey(Transform root, Look look) : IEquatable<GroupKey>
    {
        public readonly Transform Root = root;
        public readonly Look Look = look;
        public bool Equals(GroupKey o) => ReferenceEquals(Root, o.Root) && Look.Pattern == o.Look.Pattern && Look.Accent.Equals(o.Look.Accent) &&
                                          Look.Gloss.Equals(o.Look.Gloss) && Look.Glow.Equals(o.Look.Glow);
        public override bool Equals(object? obj) => obj is GroupKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Root), (int)Look.Pattern, Look.Accent.GetHashCode(), Look.Gloss, Look.Glow);
    }

    private sealed class Group(GroupKey key, int capacity)
    {
        public readonly GroupKey Key = key;
        public readonly List<MeshRenderer> Members = new(capacity);
        public readonly List<(MeshRenderer Renderer, int Version)> Built = new(capacity);
        public readonly List<Mesh> Meshes = new(4);
        public int Tracked;
        public int Seen;
    }

    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<Group> _drawn = new();
    private readonly List<MeshRenderer> _loose = new();
    private readonly List<MeshRenderer> _goneMembers = new();
    private readonly List<GroupKey> _goneGroups = new();
    private int _frame, _capacity;

    /// <summary>Meshes drawn one by one this frame (those that move or changed lately, and small groups).</summary>
    public IReadOnlyList<MeshRenderer> Loose => _loose;

    /// <summary>Merged meshes drawn this frame.</summary>
    public int BatchDraws { get; private set; }

    /// <summary>Batches built (again) since the start; a steady frame adds none.</summary>
    public int Builds { get; private set; }

    /// <summary>Sorts the frame's opaque meshes into batches (built when their members changed) and loose meshes.</summary>
    public void Prepare(List<MeshRenderer> opaque)
    {
        _frame++;
        _loose.Clear();
        _drawn.Clear();
        if (opaque.Count > _capacity)
        {
            _capacity = opaque.Count;
            _loose.Capacity = Math.Max(_loose.Capacity, _capacity);
        }
        for (int i = 0; i < opaque.Count; i++)
        {
            var r = opaque[i];
            var member = Track(r);
            if (member.Stable < StableFrames)
            {
                _loose.Add(r);
                continue;
            }
            var group = member.Group!;
            if (group.Seen != _frame)
            {
                group.Seen = _frame;
                group.Members.Clear();
                _drawn.Add(group);
            }
            group.Members.Add(r);
        }
        BatchDraws = 0;
        for (int i = _drawn.Count - 1; i >= 0; i--)
        {
            var group = _drawn[i];
            if (group.Members.Count < MinimumMembers)
            {
                _loose.AddRange(group.Members);
                _drawn.RemoveAt(i);
                continue;
            }
            if (!SameAsBuilt(group)) Build(group);
            BatchDraws += group.Meshes.Count;
        }
        if (_members.Count > _seenThisFrame) Sweep();
        _seenThisFrame = 0;
        // Which batches are drawn, in which order, and every build so far: equal keys draw the same merged meshes.
        ulong key = (ulong)Builds * 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < _drawn.Count; i++) key = (key ^ (uint)RuntimeHelpers.GetHashCode(_drawn[i])) * 1099511628211UL;
        BatchesKey = key ^ (ulong)_drawn.Count;
    }

    /// <summary>
    /// Changes whenever the merged meshes the last <see cref="Prepare"/> will draw differ from those of the one before
    /// (a batch built again, one more or one less drawn): what they draw can be kept while it stays.
    /// </summary>
    public ulong BatchesKey { get; private set; }

    private int _seenThisFrame;

    /// <summary>Draws the batches of the last <see cref="Prepare"/> with the shader's look per batch and white as the material's colour.</summary>
    public void DrawBatches(LitShader shader, Material material)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < _drawn.Count; i++)
        {
            var group = _drawn[i];
            var look = group.Key.Look;
            shader.SetObject(look.Accent, look.Pattern, look.Gloss, look.Glow);
            foreach (var mesh in group.Meshes) Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
    }

    // The member's record, with how many frames it has stayed as it is.
    private Member Track(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        var look = new Look(r.Pattern, r.AccentColor, r.Gloss, r.Glow);
        var root = RootOf(r.Transform);
        if (!_members.TryGetValue(r, out var m))
        {
            // A mesh seen for the first time is taken as one that stays put (a new board is merged from its first
            // frame); if it moves on the next frame it leaves its batch then.
            m = new Member { World = world, Color = r.Color, Kind = r.Mesh, Look = look, Root = root, Stable = StableFrames };
            _members.Add(r, m);
            Join(m);
        }
        else if (m.World != world || !m.Color.Equals(r.Color) || m.Kind != r.Mesh || m.Look != look || !ReferenceEquals(m.Root, root))
        {
            bool regroup = m.Look != look || !ReferenceEquals(m.Root, root);
            m.World = world;
            m.Color = r.Color;
            m.Kind = r.Mesh;
            m.Look = look;
            m.Root = root;
            m.Stable = 0;
            m.Version++;
            if (regroup)
            {
                Leave(m);
                Join(m);
            }
        }
        else if (m.Stable < StableFrames)
        {
            m.Stable++;
        }
        m.Seen = _frame;
        _seenThisFrame++;
        return m;
    }

    // A member's batch is chosen (and made, lists sized for every mesh of the frame) when it appears or
    // changes root or look, so joining it later allocates nothing.
    private void Join(Member m)
    {
        var key = new GroupKey(m.Root!, m.Look);
        if (!_groups.TryGetValue(key, out var group))
        {
            group = new Group(key, Math.Max(_capacity, MinimumMembers));
            _groups.Add(key, group);
            if (_drawn.Capacity < _groups.Count) _drawn.Capacity = 2 * _groups.Count;
        }
        else if (group.Members.Capacity < _capacity)
        {
            group.Members.Capacity = _capacity;
            group.Built.Capacity = _capacity;
        }
        group.Tracked++;
        m.Group = group;
    }

    private static void Leave(Member m)
    {
        if (m.Group != null) m.Group.Tracked--;
        m.Group = null;
    }

    private static Transform RootOf(Transform t)
    {
        while (t.Parent != null) t = t.Parent;
        return t;
    }

    private bool SameAsBuilt(Group group)
    {
        var members = group.Members;
        var built = group.Built;
        if (members.Count != built.Count) return false;
        for (int i = 0; i < members.Count; i++)
            if (!ReferenceEquals(members[i], built[i].Renderer) || _members[members[i]].Version != built[i].Version) return false;
        return true;
    }

    // Forgets meshes not drawn this frame, and unloads the batches none of the remaining meshes belongs to.
    private void Sweep()
    {
        foreach (var (r, m) in _members)
            if (m.Seen != _frame) _goneMembers.Add(r);
        foreach (var r in _goneMembers)
        {
            Leave(_members[r]);
            _members.Remove(r);
        }
        _goneMembers.Clear();
        foreach (var (key, group) in _groups)
            if (group.Tracked == 0) _goneGroups.Add(key);
        foreach (var key in _goneGroups)
        {
            Unload(_groups[key]);
            _groups.Remove(key);
        }
        _goneGroups.Clear();
    }

    private void Build(Group group)
    {
        Unload(group);
        group.Built.Clear();
        int start = 0, vertices = 0;
        for (int i = 0; i < group.Members.Count; i++)
        {
            var r = group.Members[i];
            group.Built.Add((r, _members[r].Version));
            int n = UnitMeshes.ShapeOf(r.Mesh).Positions.Count;
            // 16-bit indices: a batch is cut into meshes of at most 65,535 vertices.
            if (vertices + n > ushort.MaxValue)
            {
                group.Meshes.Add(Merge(group.Members, start, i));
                start = i;
                vertices = 0;
            }
            vertices += n;
        }
        group.Meshes.Add(Merge(group.Members, start, group.Members.Count));
        Builds++;
    }

    private Mesh Merge(List<MeshRenderer> members, int from, int to)
    {
        int vertexCount = 0, indexCount = 0;
        for (int i = from; i < to; i++)
        {
            var shape = UnitMeshes.ShapeOf(members[i].Mesh);
            vertexCount += shape.Positions.Count;
            indexCount += shape.Triangles.Count;
        }
        var writer = new MeshWriter(vertexCount, indexCount);
        for (int i = from; i < to; i++)
        {
            var r = members[i];
            writer.Add(UnitMeshes.ShapeOf(r.Mesh), _members[r].World, ColorConvert.ToRaylib(r.Color));
        }
        return writer.Upload();
    }

    private static void Unload(Group group)
    {
        foreach (var mesh in group.Meshes) Raylib.UnloadMesh(mesh);
        group.Meshes.Clear();
    }

    public void Dispose()
    {
        foreach (var group in _groups.Values) Unload(group);
        _groups.Clear();
        _members.Clear();
    }
}
