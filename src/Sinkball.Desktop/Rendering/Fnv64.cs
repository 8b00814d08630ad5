using System.Numerics;
using System.Runtime.CompilerServices;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// A 64-bit FNV-1a hash fed value by value: the digests of what a frame, the still world or the layer over it show.
/// Floats go in by their bits, so any change of a value changes the hash; a string goes in with its length.
/// </summary>
internal struct Fnv64
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    // The hash kept xor the offset basis, so that a new (zeroed) value starts from the basis.
    private ulong _state;

    public readonly ulong Value => _state ^ Offset;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong value) => _state = (((_state ^ Offset) ^ value) * Prime) ^ Offset;

    public void Add(int value) => Add((ulong)(uint)value);

    public void Add(bool value) => Add(value ? 1UL : 2UL);

    public void Add(float value) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(value));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(UiRect r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            Add(0);
            return;
        }
        Add(s.Length + 1);
        for (int i = 0; i < s.Length; i++) Add((ulong)s[i]);
    }

    /// <summary>What an image or a text widget shows of its own: picture, text, colours, corners (nothing for other widgets).</summary>
    public void AddShown(Widget w)
    {
        switch (w)
        {
            case Image image:
                Add(image.Sprite);
                Add(image.Color);
                Add(image.CornerRadius);
                break;
            case Text label:
                Add(label.Value);
                Add(label.FontSize);
                Add(label.Color);
                Add((int)label.Align);
                Add(label.Bold);
                Add(label.Outline.HasValue);
                if (label.Outline is Color outline) Add(outline);
                break;
        }
    }

    /// <summary>The immediate-mode GUI's commands, everything its painter draws from.</summary>
    public void Add(IReadOnlyList<GuiCommand> commands)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var g = commands[i];
            Add(6);
            Add((int)g.Kind);
            Add(g.Rect.X);
            Add(g.Rect.Y);
            Add(g.Rect.Width);
            Add(g.Rect.Height);
            Add(g.Text);
            Add(g.FontSize);
            Add(g.Color);
            Add(g.Background);
            Add(g.Hovered);
        }
    }
}
