/*
 * Holds one cell's grid index and whether its hole is taken. Ball.Reach checks IsFulled, reads the
 * index through BeFullIn, then calls FullIn, which sinks the ball and reports it to GameManager.
 */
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

    public void FullIn(Ball ball)
    {
        if (isFulled) return;
        // Set before the ball sinks, so another ball arriving during those 0.2 seconds finds the
        // hole taken.
        isFulled = true;
        var cell = Transform.Position;
        Scene.Tweens.Move(ball.Transform, new Vector3(cell.X, -0.28f, cell.Z), 0.2f).OnComplete(PlayIntoHoleAnim);
        // The ball counts at once, so the win can be declared while the last ball is still
        // sinking.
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
