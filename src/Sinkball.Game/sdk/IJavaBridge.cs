namespace HollamerNS;

/// <summary>
/// The seam to a Java runtime that the device implementation and the vibrator talk through: open a class by name,
/// make static calls on it and read its static fields, create objects and call their methods. Every handle it gives
/// out is released with Dispose.
/// A device build installs a real bridge in <see cref="JavaBridge.Current"/>; tests install a recording one.
/// </summary>
public interface IJavaBridge
{
    IJavaClass OpenClass(string className);

    /// <summary>Creates an object with the constructor that takes <paramref name="args"/>.</summary>
    IJavaObject CreateObject(string className, object?[] args);
}
