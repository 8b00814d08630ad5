namespace HollamerNS;

/// <summary>A looked-up instance method of a Java class.</summary>
public readonly record struct JavaMethod(string ClassName, string Name, string Signature);
