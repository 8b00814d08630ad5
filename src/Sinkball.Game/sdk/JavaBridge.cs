/*
 * Keeps one shared Java bridge for the whole process, starting with a private one that throws
 * PlatformNotSupportedException, which callers replace through Current.
 */
using Sinkball.Engine;

namespace HollamerNS;

/// <summary>The Java bridge in use. Builds without a Java runtime have one that refuses every call.</summary>
public static class JavaBridge
{
    private static IJavaBridge s_current = new NoJavaRuntime();

    /// <summary>
    /// An engine reset drops the installed bridge, so it must be installed again afterwards.
    /// </summary>
    static JavaBridge() => EngineState.RegisterReset(static () => s_current = new NoJavaRuntime());

    public static IJavaBridge Current
    {
        get => s_current;
        // Null is refused here, so readers of Current need no null check.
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
