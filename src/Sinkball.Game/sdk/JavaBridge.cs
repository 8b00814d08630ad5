using Sinkball.Engine;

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

/// <summary>A handle to a Java class.</summary>
public interface IJavaClass : IDisposable
{
    string ClassName { get; }
    void CallStatic(string method, object?[] args);
    T CallStatic<T>(string method, object?[] args);

    /// <summary>The object in a static field; null when the field holds null.</summary>
    IJavaObject? GetStaticObject(string field);
}

/// <summary>A handle to a Java object.</summary>
public interface IJavaObject : IDisposable
{
    string ClassName { get; }

    /// <summary>Looks up an instance method by name and JNI signature.</summary>
    JavaMethod GetMethod(string name, string signature);

    object? Call(JavaMethod method, object?[] args);

    /// <summary>Calls the instance method of that name that returns nothing.</summary>
    void Call(string method, object?[] args);

    /// <summary>Calls the instance method of that name that returns an object; null when it returned null.</summary>
    IJavaObject? CallObject(string method, object?[] args);
}

/// <summary>A looked-up instance method of a Java class.</summary>
public readonly record struct JavaMethod(string ClassName, string Name, string Signature);

/// <summary>The Java bridge in use. Builds without a Java runtime have one that refuses every call.</summary>
public static class JavaBridge
{
    private static IJavaBridge s_current = new NoJavaRuntime();

    static JavaBridge() => EngineState.RegisterReset(static () => s_current = new NoJavaRuntime());

    public static IJavaBridge Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class NoJavaRuntime : IJavaBridge
    {
        public IJavaClass OpenClass(string className) =>
            throw new PlatformNotSupportedException($"no Java runtime in this build: cannot open {className}");

        public IJavaObject CreateObject(string className, object?[] args) =>
            throw new PlatformNotSupportedException($"no Java runtime in this build: cannot create {className}");
    }
}
