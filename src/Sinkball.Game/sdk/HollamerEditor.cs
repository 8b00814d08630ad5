using System.Collections.Concurrent;
using Sinkball.Engine;

namespace HollamerNS;

/// <summary>
/// The SDK without native code, for desktop builds: it answers from fixtures, reports every ad as ready and
/// shows fake ads through <see cref="HollamerEditorAdOverlay"/>. A background worker hands fixture in-game
/// parameters to the listener a little after <c>init</c>; it goes through the engine's message queue, so the
/// listener runs on the main thread like every other answer of the SDK. The worker sleeps by the scene's clock,
/// as the fake ads do: a timed call of the scene that created the simulation wakes it every 10 seconds, so a
/// headless run at fixed steps sees the parameters at the same game time as a window.
/// </summary>
public class HollamerEditor : HollamerBase
{
    internal const float WorkerIntervalSeconds = 10f;
    private const int IngameParamsDeliveries = 3;

    private static bool s_staticSetUpDone;
    private static readonly ConcurrentQueue<(Action<IReadOnlyDictionary<string, string>> listener, Dictionary<string, string> map)> PendingIngameParams = new();

    private readonly CancellationTokenSource _stopWorker = new();
    private readonly SemaphoreSlim _workerWake = new(0);
    private volatile bool _workerDone;
    private int _workerPasses;
    private volatile bool _hasInit;
    private volatile Action<IReadOnlyDictionary<string, string>>? _ingameParamsUpdatedListener;

    static HollamerEditor() => EngineState.RegisterReset(static () =>
    {
        s_staticSetUpDone = false;
        PendingIngameParams.Clear();
    });

    public HollamerEditor()
    {
        EnsureStaticSetUp();
        var token = _stopWorker.Token;
        var worker = new Thread(() => RunWorker(token)) { IsBackground = true, Name = "HollamerEditor worker" };
        worker.Start();
        ScheduleWorkerWake(Scene.Active);
    }

    public bool hasInit => _hasInit;
    public HollamerRewardedVideoListener? hollamerRewardedVideoListener { get; private set; }
    public HollamerInterstitialAdListener? hollamerInterstitialAdListener { get; private set; }
    public Action<IReadOnlyDictionary<string, string>>? ingameParamsUpdatedListener => _ingameParamsUpdatedListener;

    private static void EnsureStaticSetUp()
    {
        if (s_staticSetUpDone) return;
        s_staticSetUpDone = true;
        Log.Info("static HollamerEditor");
        // The simulation's answers travel through the message queue too, so it needs the receiving object.
        InitCallbackManager();
    }

    /// <summary>Ends the background worker (the app's end, or a test's).</summary>
    internal void StopWorker() => _stopWorker.Cancel();

    /// <summary>Passes the worker has finished (each after one sleep).</summary>
    internal int WorkerPasses => Volatile.Read(ref _workerPasses);

    // Without a scene there is no clock to sleep by, and the worker is never woken. The wake-up is made once and
    // scheduled again from itself, so the frames between two wake-ups allocate nothing.
    private void ScheduleWorkerWake(Scene? scene)
    {
        if (scene == null) return;
        Action? wake = null;
        wake = () =>
        {
            if (_workerDone || _stopWorker.IsCancellationRequested) return;
            _workerWake.Release();
            scene.Timers.Schedule(null, WorkerIntervalSeconds, wake!);
        };
        scene.Timers.Schedule(null, WorkerIntervalSeconds, wake);
    }

    private void RunWorker(CancellationToken token)
    {
        int delivered = 0;
        // Only the first three passes after init deliver; the worker has nothing left to do after them.
        while (delivered < IngameParamsDeliveries)
        {
            try { _workerWake.Wait(token); }
            catch (OperationCanceledException) { return; }
            if (_hasInit)
            {
                delivered++;
                Log.Info("call ingameParamsUpdatedListener");
                var listener = _ingameParamsUpdatedListener;
                if (listener != null)
                {
                    PendingIngameParams.Enqueue((listener, new Dictionary<string, string> { ["testKey"] = "testValue" }));
                    Messages.Post(HollamerCallbackManager.ObjectName, nameof(HollamerCallbackManager.editorIngameParams), "");
                }
            }
            Interlocked.Increment(ref _workerPasses);
        }
        _workerDone = true;
    }

    /// <summary>Runs one delivery the worker queued, on the main thread.</summary>
    internal static void RunPendingIngameParams()
    {
        if (PendingIngameParams.TryDequeue(out var pending)) pending.listener(pending.map);
    }

    public override void init(Action<InitSuccessResult>? success, Action<HollamerSDKError?>? failed)
    {
        Log.Info("HollamerEditor init");
        _hasInit = true;
        success?.Invoke(new InitSuccessResult());
    }

    public override void init(string? gameContentVersion, Action<InitSuccessResult>? success, Action<HollamerSDKError?>? failed)
    {
        Log.Info("HollamerEditor init with gameContentVersion");
        _hasInit = true;
        success?.Invoke(new InitSuccessResult());
    }

    internal static HollamerSdkAccessToken FixtureToken() =>
        new("accountID", "sessionToken", "lastLoginTimestamp",
            new HollamerSdkLinkedAccount([new HollamerSdkThirdPartyAccount(AccountType.DEVICE)]));

    public override void login(Action<LoginSuccessResult>? success, Action<HollamerSDKError?>? failed) =>
        success?.Invoke(new LoginSuccessResult(FixtureToken()));

    public override HollamerSdkAccessToken? currentAccessToken() => FixtureToken();

    public override void linkWithGameCenter(Action<HollamerSDKLinkWithGameCenterResult>? success, Action<HollamerSDKError?>? failed) =>
        success?.Invoke(new HollamerSDKLinkWithGameCenterResult());

    public override void setRewardedVideoListener(HollamerRewardedVideoListener? listener) => hollamerRewardedVideoListener = listener;

    public override bool hasRewardedVideo(string gameEntry) => true;

    public override void showRewardVideoAd(string gameEntry) => HollamerEditorAdOverlay.StartRewardedVideo(this, gameEntry);

    public override void setInterstitialAdListener(HollamerInterstitialAdListener? listener) => hollamerInterstitialAdListener = listener;

    public override bool hasInterstitial(string gameEntry) => true;

    public override void showInterstitialAd(string gameEntry) => HollamerEditorAdOverlay.StartInterstitial(this, gameEntry);

    public override void showBanner(BannerADPosition position) => SetBannerActive(true);

    public override void dismissBanner() => SetBannerActive(false);

    private static void SetBannerActive(bool active)
    {
        var overlay = HollamerEditorAdOverlay.instance;
        if (overlay.IsAlive() && overlay.bannerExample.IsAlive()) overlay.bannerExample.SetActive(active);
    }

    public override void logCustomEvent(string eventName, IReadOnlyDictionary<string, string>? data)
    {
        var text = new System.Text.StringBuilder("log with data: ").Append(eventName).Append(' ');
        if (data != null)
            foreach (var (key, value) in data) text.Append(key).Append(':').Append(value).Append(" , ");
        Log.Info(text.ToString());
    }

    public override void testLog(string log) => Log.Info(log);

    public override void setIngameParamsUpdatedListener(Action<IReadOnlyDictionary<string, string>>? listener) =>
        _ingameParamsUpdatedListener = listener;

    public override bool openJoinChatGroup() => false;

    /// <summary>Hands a fake ad event to this simulation's listeners.</summary>
    internal void reciveEvent(EditorEventName eventName, string gameEntry)
    {
        var rewarded = hollamerRewardedVideoListener;
        var interstitial = hollamerInterstitialAdListener;
        switch (eventName)
        {
            case EditorEventName.reward_start: rewarded?.onRewardedVideoStarted(gameEntry); break;
            case EditorEventName.reward_click: rewarded?.onRewardedVideoClicked(gameEntry); break;
            case EditorEventName.reward_complete: rewarded?.onRewardedVideoCompleted(gameEntry); break;
            case EditorEventName.reward_close: rewarded?.onRewardedVideoClosed(gameEntry); break;
            case EditorEventName.inter_show: interstitial?.onInterstitialShown(gameEntry); break;
            case EditorEventName.inter_click: interstitial?.onInterstitialClicked(gameEntry); break;
            case EditorEventName.inter_dismiss: interstitial?.onInterstitialDismissed(gameEntry); break;
            case EditorEventName.reward_playbackerror: break;
        }
    }
}
