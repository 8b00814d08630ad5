using System.Numerics;
using Sinkball.Engine;

/// <summary>One board cell. A groovy cell takes one ball into its hole.</summary>
public sealed class Part : Component
{
    public const string HoleEffectPath = "Prefabs/Effect/BallIntoHole";

    public PartType partType;
    private Vector2 m_index;
    private bool isFulled;

    public PartType Type => partType;

    /// <summary>The slab whose rim rings the hole (a board built with its looks), set by the template.</summary>
    public MeshRenderer? rim;

    /// <summary>The rim's own colour, shown again once the ball that took the hole is in it.</summary>
    public Color rimColor;

    /// <summary>Whether a ball has taken this hole and is still on its way to it.</summary>
    public bool IsTaken { get; private set; }

    public bool IsFulled
    {
        get => isFulled;
        set => isFulled = value;
    }

    protected override void Start()
    {
        var p = Transform.LocalPosition;
        m_index = new Vector2(p.X, p.Z);
    }

    public Vector2 GetIndex() => m_index;

    /// <summary>A ball of a launcher of that colour has taken the hole: its rim shows the colour until the ball is in.</summary>
    public void ShowTaken(Color launcherColor)
    {
        if (isFulled) return;
        IsTaken = true;
        if (rim != null) rim.AccentColor = launcherColor;
    }

    public void FullIn(Ball ball)
    {
        if (isFulled) return;
        isFulled = true;
        if (IsTaken && rim != null) rim.AccentColor = rimColor;
        IsTaken = false;
        var cell = Transform.Position;
        Scene.Tweens.Move(ball.Transform, new Vector3(cell.X, -0.28f, cell.Z), 0.2f).OnComplete(PlayIntoHoleAnim);
        GameManager.Instance.FullInBall();
    }

    public void PlayIntoHoleAnim()
    {
        // Runs when the tween ends, by which time the cell may have been destroyed.
        if (!this.IsAlive()) return;
        var effect = Resources.Instantiate(HoleEffectPath, Transform);
        effect.Transform.Rotation = Quaternion.Identity;
        var cell = Transform.Position;
        effect.Transform.Position = new Vector3(cell.X, 0.05f, cell.Z);
    }
}
