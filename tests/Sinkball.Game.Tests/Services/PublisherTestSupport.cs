using System.Text.Json;
using HollamerNS;
using Sinkball.Engine;
using Sinkball.Game.Services;

namespace Sinkball.Game.Tests.Services;

/// <summary>Fresh engine state, log capture and scenes for the publisher layer's tests.</summary>
internal static class Publisher
{
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Resets every static, captures the log, uses an in-memory preference store and the shipped content.</summary>
    public static void ResetEngine()
    {
        EngineState.ResetAll();
        Log.StartCapture();
        Prefs.Store = new MemoryPreferences();
        Resources.ContentRoot = ShippedContent;
    }

    public static (Scene scene, HeadlessHost host) NewScene()
    {
        var scene = new Scene();
        Scene.Active = scene;
        return (scene, new HeadlessHost(scene));
    }

    /// <summary>A scene with the publisher objects, after its first frame.</summary>
    public static (Scene scene, HeadlessHost host) StartedScene()
    {
        var (scene, host) = NewScene();
        PublisherSetup.AddTo(scene);
        host.Step();
        return (scene, host);
    }

    public static List<string> Lines() => Log.Captured().Select(l => l.Text).ToList();

    public static List<string> Lines(LogLevel level) => Log.Captured().Where(l => l.Level == level).Select(l => l.Text).ToList();

    /// <summary>Whether a line of the publisher layer's logger with this tag and message was written.</summary>
    public static bool Logged(string tag, string message) =>
        Lines().Any(l => l.EndsWith(" - Kestrio/" + tag + ": " + message, StringComparison.Ordinal));

    public static int CountLogged(string tag, string message) =>
        Lines().Count(l => l.EndsWith(" - Kestrio/" + tag + ": " + message, StringComparison.Ordinal));

    /// <summary>The events recorded in memory by the local clients, parsed.</summary>
    public static List<JsonElement> Events() =>
        LocalServices.RecordedLines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public static List<JsonElement> Events(string service, string kind) =>
        Events().Where(e => e.GetProperty("service").GetString() == service && e.GetProperty("kind").GetString() == kind).ToList();

    public static List<string> DesignNames() =>
        Events("analytics", "design").Select(e => e.GetProperty("name").GetString()!).ToList();

    public static List<string> SocialNames() =>
        Events("social", "app_event").Select(e => e.GetProperty("name").GetString()!).ToList();

    /// <summary>Starts both local clients as a successful start-up would, without the rest of the layer.</summary>
    public static void StartLocalClients(Scene scene)
    {
        var settings = AnalyticsClient.SettingsData;
        settings.AddPlatform(AnalyticsPlatform.Android);
        settings.UpdateGameKey(0, "test-game-key");
        settings.UpdateSecretKey(0, "test-secret-key");
        var analytics = scene.Instantiate(AnalyticsClient.CreateTemplate());
        analytics.SetActive(true);
        AnalyticsClient.Initialize();
        SocialClient.Init(null);
        Assert.True(AnalyticsClient.IsInitialized);
        Assert.True(SocialClient.IsInitialized);
    }

    /// <summary>Posts a native message to "HollamerManager" and runs the frame that delivers it.</summary>
    public static void Native(HeadlessHost host, string method, string args = "")
    {
        Messages.Post(HollamerCallbackManager.ObjectName, method, args);
        host.Step();
    }

    public static List<GuiCommand> GuiCommands(Scene scene) => scene.Gui.Commands.ToList();
}

/// <summary>A content root in a temporary folder holding the publisher settings files a test gives.</summary>
internal sealed class TempContent : IDisposable
{
    public const string ValidSettings = """
        {
          "AnalyticsAndroidGameKey": "game-key-in-file",
          "AnalyticsAndroidSecretKey": "secret-key-in-file",
          "AndroidAdUnits": { "BannerAdUnit": "banner-unit", "InterstitialAdUnit": "inter-unit", "RewardedVideoAdUnit": "rv-unit" }
        }
        """;

    public const string ValidSocial = """{ "AppId": "1234567" }""";

    /// <summary>Puts a folder where the file should be.</summary>
    public const string Folder = "<a folder>";

    public TempContent(string? settings = ValidSettings, string? social = ValidSocial)
    {
        Root = Path.Combine(Path.GetTempPath(), "sinkball-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("KestrioSettings.json", settings);
        Write("SocialSettings.json", social);
        Resources.ContentRoot = Root;
    }

    public string Root { get; }

    private void Write(string name, string? text)
    {
        if (text == Folder) Directory.CreateDirectory(Path.Combine(Root, name));
        else if (text != null) File.WriteAllText(Path.Combine(Root, name), text);
    }

    public static string Settings(string gameKey, string secretKey) => $$"""
        { "AnalyticsAndroidGameKey": "{{gameKey}}", "AnalyticsAndroidSecretKey": "{{secretKey}}",
          "AndroidAdUnits": { "BannerAdUnit": "b", "InterstitialAdUnit": "i", "RewardedVideoAdUnit": "r" } }
        """;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A Java bridge that records every handle it opens and releases and every call made through it, as text:
/// "open C", "static C.m(args)", "static C.field -> label", "release C", "new C(args) -> label", "lookup label.m sig",
/// "call label.m(args)", "call label.m(args) -> label". Static calls answer from <see cref="Returns"/> by method name;
/// static fields answer from <see cref="StaticObjects"/> by "C.field" and calls that return an object from
/// <see cref="ObjectResults"/> by "label.m(args)", each with a new object of the label given there, or null.
/// Calls of the methods in <see cref="ThrowOn"/> (and "new C" for creating a C) throw as a failing Java call would.
/// </summary>
internal class RecordingJavaBridge : IJavaBridge
{
    private int _objects;

    public List<string> Calls { get; } = new();
    public Dictionary<string, object?> Returns { get; } = new();
    public Dictionary<string, string> StaticObjects { get; } = new();
    public Dictionary<string, string> ObjectResults { get; } = new();
    public HashSet<string> ThrowOn { get; } = new();
    public int OpenHandles { get; private set; }

    public IJavaClass OpenClass(string className)
    {
        Calls.Add("open " + className);
        OpenHandles++;
        return new JavaClass(this, className);
    }

    public IJavaObject CreateObject(string className, object?[] args)
    {
        string label = className == "java.lang.String" && args.Length == 1
            ? $"String({Text(args[0])})"
            : $"{className.Split('.').Last()}#{++_objects}";
        Calls.Add($"new {className}({Args(args)}) -> {label}");
        if (ThrowOn.Contains("new " + className)) throw new InvalidOperationException("java.lang.RuntimeException: cannot create " + className);
        OpenHandles++;
        return new JavaObject(this, className, label);
    }

    public static string Text(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        JavaObject o => o.Label,
        bool b => b ? "true" : "false",
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L",
        long[] pattern => "[" + string.Join(",", pattern.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    public static string Args(object?[] args) => string.Join(", ", args.Select(Text));

    /// <summary>The calls from the first "open" of <paramref name="className"/> on.</summary>
    public List<string> Since(int index) => Calls.Skip(index).ToList();

    // Records a call, then fails it when its method is one to throw on.
    private void Record(string call, string method)
    {
        Calls.Add(call);
        if (ThrowOn.Contains(method)) throw new InvalidOperationException("java.lang.RuntimeException: " + method + " failed");
    }

    // Records a call that answers with an object as "call -> label" and hands out a new object of that label (none for null).
    private JavaObject? Answer(string call, string method, string? label)
    {
        Record($"{call} -> {label ?? "null"}", method);
        if (label == null) return null;
        OpenHandles++;
        return new JavaObject(this, "java.lang.Object", label);
    }

    // A handle, named by its class or label: refuses calls once released, and counts and records its one release.
    private abstract class Handle(RecordingJavaBridge bridge, string name) : IDisposable
    {
        private bool _released;
        protected RecordingJavaBridge Bridge => bridge;
        protected string Name => name;

        protected void Live()
        {
            if (_released) throw new ObjectDisposedException(name);
        }

        public void Dispose()
        {
            if (_released) throw new InvalidOperationException("handle released twice: " + name);
            _released = true;
            bridge.OpenHandles--;
            bridge.Calls.Add("release " + name);
        }
    }

    private sealed class JavaClass(RecordingJavaBridge bridge, string className) : Handle(bridge, className), IJavaClass
    {
        public string ClassName => Name;

        public void CallStatic(string method, object?[] args) => Record(method, args);

        public T CallStatic<T>(string method, object?[] args)
        {
            Record(method, args);
            return Bridge.Returns.TryGetValue(method, out var v) && v is T t ? t : default!;
        }

        public IJavaObject? GetStaticObject(string field)
        {
            Live();
            return Bridge.Answer($"static {Name}.{field}", field, Bridge.StaticObjects.GetValueOrDefault(Name + "." + field));
        }

        private void Record(string method, object?[] args)
        {
            Live();
            Bridge.Record($"static {Name}.{method}({Args(args)})", method);
        }
    }

    private sealed class JavaObject(RecordingJavaBridge bridge, string className, string label) : Handle(bridge, label), IJavaObject
    {
        public string ClassName => className;
        public string Label => Name;

        public JavaMethod GetMethod(string name, string signature)
        {
            Bridge.Calls.Add($"lookup {Label}.{name} {signature}");
            return new JavaMethod(className, name, signature);
        }

        public object? Call(JavaMethod method, object?[] args)
        {
            Call(method.Name, args);
            return null;
        }

        public void Call(string method, object?[] args)
        {
            Live();
            Bridge.Record($"call {Label}.{method}({Args(args)})", method);
        }

        public IJavaObject? CallObject(string method, object?[] args)
        {
            Live();
            string call = $"{Label}.{method}({Args(args)})";
            return Bridge.Answer("call " + call, method, Bridge.ObjectResults.GetValueOrDefault(call));
        }
    }
}

/// <summary>Records the listener calls the SDK makes, as "method:gameEntry[:code:msg]".</summary>
internal sealed class RecordingListener : HollamerRewardedVideoListener, HollamerInterstitialAdListener
{
    public List<string> Calls { get; } = new();

    public void onRewardedVideoStarted(string gameEntry) => Calls.Add("rewardStarted:" + gameEntry);
    public void onRewardedVideoPlaybackError(string gameEntry, int errorCode, string msg) => Calls.Add($"rewardPlaybackError:{gameEntry}:{errorCode}:{msg}");
    public void onRewardedVideoClicked(string gameEntry) => Calls.Add("rewardClicked:" + gameEntry);
    public void onRewardedVideoClosed(string gameEntry) => Calls.Add("rewardClosed:" + gameEntry);
    public void onRewardedVideoCompleted(string gameEntry) => Calls.Add("rewardCompleted:" + gameEntry);
    public void onInterstitialShown(string gameEntry) => Calls.Add("interShown:" + gameEntry);
    public void onInterstitialClicked(string gameEntry) => Calls.Add("interClicked:" + gameEntry);
    public void onInterstitialDismissed(string gameEntry) => Calls.Add("interDismissed:" + gameEntry);
}
