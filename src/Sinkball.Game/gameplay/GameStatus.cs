/// <summary>
/// Names the phases of a level: the first tap turns Idle into Playing, which ends in LevelPassed or
/// LevelFailed.
/// </summary>
public enum GameStatus { Idle = 0, Playing = 1, LevelPassed = 2, LevelFailed = 3 }
