namespace HollamerNS;

/// <summary>The fake ad events of the editor simulation.</summary>
public enum EditorEventName
{
    reward_start = 0,
    reward_playbackerror = 1,
    reward_click = 2,
    reward_complete = 3,
    reward_close = 4,
    inter_show = 5,
    inter_click = 6,
    inter_dismiss = 7,
}
