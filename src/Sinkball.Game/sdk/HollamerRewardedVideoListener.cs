namespace HollamerNS;

/// <summary>Receives the rewarded video events of the native SDK; <c>gameEntry</c> is the whole message text.</summary>
public interface HollamerRewardedVideoListener
{
    void onRewardedVideoStarted(string gameEntry);
    void onRewardedVideoPlaybackError(string gameEntry, int errorCode, string msg);
    void onRewardedVideoClicked(string gameEntry);
    void onRewardedVideoClosed(string gameEntry);
    void onRewardedVideoCompleted(string gameEntry);
}
