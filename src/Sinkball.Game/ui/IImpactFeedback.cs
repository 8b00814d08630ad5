/// <summary>The iPhone's impact feedback at three strengths.</summary>
public interface IImpactFeedback
{
    void Impact(ImpactLevel level);
}
