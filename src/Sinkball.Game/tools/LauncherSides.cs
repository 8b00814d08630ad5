/// <summary>The edges of a board that <c>sinkball levels new</c> may stand launchers on.</summary>
[Flags]
public enum LauncherSides
{
    None = 0,
    /// <summary>The row nearest the player.</summary>
    Near = 1,
    Left = 2,
    Right = 4,
    /// <summary>The row farthest from the player.</summary>
    Far = 8,
    All = Near | Left | Right | Far,
}
