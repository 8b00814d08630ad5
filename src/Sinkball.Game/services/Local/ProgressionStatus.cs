namespace Sinkball.Game.Services;

/// <summary>Where a player is in a level, as the analytics service counts it.</summary>
public enum ProgressionStatus { Start, Complete, Fail }
