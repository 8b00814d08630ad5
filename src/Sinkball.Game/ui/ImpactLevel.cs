/// <summary>The strength of a haptic request.</summary>
public enum ImpactLevel { Light = 0, Medium = 1, Heavy = 2 }
