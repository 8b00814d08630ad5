using Sinkball.Engine;

namespace Kestrio.Internal.Logger;

/// <summary>
/// The publisher layer's logger. Tagged lines read "{date and time} - Kestrio/{tag}: {message}".
/// <see cref="Instance"/> does the writing and can be replaced.
/// </summary>
public static class KestrioLogger
{
    private static IKestrioLogger s_instance = new DebugLogger();

    static KestrioLogger() => EngineState.RegisterReset(static () => s_instance = new DebugLogger());

    public static IKestrioLogger Instance
    {
        get => s_instance;
        set => s_instance = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Error(string msg) => Instance.Error(msg);
    public static void Error(string tag, string msg) => Error(Format(tag, msg));
    public static void Error(string format, string[] args) => Error(string.Format(format, args));

    public static void Info(string msg) => Instance.Info(msg);
    public static void Info(string tag, string msg) => Info(Format(tag, msg));
    public static void Info(string format, string[] args) => Info(string.Format(format, args));

    public static void Log(string msg) => Instance.Log(msg);
    public static void Log(string tag, string msg) => Log(Format(tag, msg));
    public static void Log(string format, string[] args) => Log(string.Format(format, args));

    public static void Warn(string msg) => Instance.Warn(msg);
    public static void Warn(string tag, string msg) => Warn(Format(tag, msg));
    public static void Warn(string format, string[] args) => Warn(string.Format(format, args));

    public static string Format(string tag, string message) =>
        string.Format("{0} - {1}/{2}: {3}", DateTime.Now, "Kestrio", tag, message);

    /// <summary>Writes to the engine log; <see cref="Log(string)"/> lines only in a development build.</summary>
    public sealed class DebugLogger : IKestrioLogger
    {
#if DEBUG
        private const bool DevelopmentDefault = true;
#else
        private const bool DevelopmentDefault = false;
#endif

        static DebugLogger() => EngineState.RegisterReset(static () => DevelopmentBuild = DevelopmentDefault);

        /// <summary>Whether this is a development build: a debug build unless the host says otherwise.</summary>
        public static bool DevelopmentBuild { get; set; } = DevelopmentDefault;

        public void Error(string msg) => Sinkball.Engine.Log.Error(msg);
        public void Info(string msg) => Sinkball.Engine.Log.Info(msg);

        public void Log(string msg)
        {
            if (DevelopmentBuild) Sinkball.Engine.Log.Info(msg);
        }

        public void Warn(string msg) => Sinkball.Engine.Log.Warning(msg);
    }
}
