using HollamerNS;
using Kestrio.Internal.Logger;
using Sinkball.Engine;

namespace Kestrio.Internal.Ads;

/// <summary>
/// The rewarded video of one ad unit (SDK entry "skin"). The callbacks added to <see cref="OnComplete"/> are each
/// called once: with true when the video is watched to its end, with false when its playback fails or when it
/// closes before its end. A device may send the close before the finish message, so a close does not answer at
/// once: its requests wait <see cref="ClosedGraceSeconds"/> for a finish message (true) and get false when none
/// comes, or when the next request is made first.
/// </summary>
public sealed class RewardedVideoAd : HollamerRewardedVideoListener
{
    public const string GameEntry = "skin";

    /// <summary>How long the requests of a closed video wait for its finish message.</summary>
    public const float ClosedGraceSeconds = 0.5f;

    private const string Tag = "RewardedVideoAd";
    private readonly string _adUnit;

    // The requests of a video that closed without its finish message, and the end of their wait.
    private Action<bool>? _closedRequests;
    private TimerHandle _closedGrace;

    public RewardedVideoAd(string adUnit)
    {
        KestrioLogger.Log(Tag, "Creating an rewarded video for ad unit " + adUnit);
        _adUnit = adUnit;
        KestrioLogger.Log(Tag, "Registering the rewarded video events of the ad network");
    }

    public Action<bool>? OnComplete { get; set; }

    public bool IsLoaded()
    {
        bool r = HollamerSdk.getInstance().hasRewardedVideo(GameEntry);
        KestrioLogger.Log(Tag, "Kestrio hasRewardedVideo : " + (r ? "True" : "False"));
        return r;
    }

    public void Show(string location)
    {
        KestrioLogger.Log(Tag, "Displaying rewarded video for ad unit " + _adUnit);
        HollamerSdk.getInstance().showRewardVideoAd(GameEntry);
    }

    public void Complete(bool complete)
    {
        // A closed video's requests came first; a finish message or a playback error answers them too.
        var callbacks = _closedRequests + OnComplete;
        _closedRequests = null;
        _closedGrace.Cancel();
        OnComplete = null;
        AdCallbacks.InvokeEach(callbacks, complete);
    }

    /// <summary>Answers false the requests of a closed video that are still waiting for its finish message.</summary>
    internal void AnswerClosedRequests()
    {
        _closedGrace.Cancel();
        var callbacks = _closedRequests;
        _closedRequests = null;
        if (callbacks == null) return;
        KestrioLogger.Log(Tag, "Kestrio rewarded video closed before its end: the waiting requests get false");
        AdCallbacks.InvokeEach(callbacks, false);
    }

    public void Destroy() => KestrioLogger.Log(Tag, "Destroying rewarded video for ad unit " + _adUnit);

    public void onRewardedVideoStarted(string gameEntry)
    {
        KestrioLogger.Log(Tag, "Kestrio onRewardedVideoStarted");
        KestrioSauce.HideBanner();
    }

    public void onRewardedVideoPlaybackError(string gameEntry, int errorCode, string msg)
    {
        KestrioLogger.Log(Tag, "Kestrio onRewardedVideoPlaybackError");
        Complete(false);
    }

    public void onRewardedVideoClicked(string gameEntry) => KestrioLogger.Log(Tag, "Kestrio onRewardedVideoClicked");

    public void onRewardedVideoClosed(string gameEntry)
    {
        KestrioLogger.Log(Tag, "Kestrio onRewardedVideoClosed");
        // A watched video has usually answered its requests already. Those still waiting get the rest of this
        // frame and a short grace for a finish message sent after the close.
        if (OnComplete == null) return;
        _closedRequests += OnComplete;
        OnComplete = null;
        _closedGrace.Cancel();
        var scene = Scene.Active;
        if (scene == null) AnswerClosedRequests();
        else _closedGrace = scene.Timers.Schedule(null, ClosedGraceSeconds, AnswerClosedRequests);
    }

    public void onRewardedVideoCompleted(string gameEntry)
    {
        KestrioLogger.Log(Tag, "Kestrio onRewardedVideoCompleted");
        KestrioSauce.ShowBanner(null);
        Complete(true);
    }
}
