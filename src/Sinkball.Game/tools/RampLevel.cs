/// <summary>One solved level of the table: its number, its board file, the board and what the solver found.</summary>
public sealed record RampLevel(int Level, string File, BoardFile Board, LevelSolution Solution)
{
    public double Share => Solution.Orders == 0 ? 0 : (double)Solution.Winning / Solution.Orders;
}
