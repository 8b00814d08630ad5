using System.Numerics;
using Sinkball.Engine;

/// <summary>The small burst shown when a ball drops into a hole: a ring that widens and fades, then hides.</summary>
public sealed class HoleBurst : Component
{
    public const float Duration = 0.45f;
    private MeshRenderer? _ring;

    protected override void Awake()
    {
        _ring = Templates.AddMesh(Transform, "Ring", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.01f, 0.5f), Color.FromHex(0xFFF3B0, 0.9f), gloss: 0);
        _ring.Glow = 0.8f;
    }

    protected override void Start()
    {
        if (_ring == null) return;
        Scene.Tweens.ScaleLocal(_ring.Transform, new Vector3(1.15f, 0.01f, 1.15f), Duration);
        Scene.Tweens.Fade(_ring, 0f, Duration).OnComplete(Hide);
    }

    private void Hide()
    {
        if (this.IsAlive()) GameObject.SetActive(false);
    }
}
