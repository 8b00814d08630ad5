/*
 * Numbers the account kinds that a HollamerSdkThirdPartyAccount carries; UNKNOWN is the default.
 */
namespace HollamerNS;

public enum AccountType
{
    UNKNOWN = 0,
    DEVICE = 1,
    IOS_GAME_CENTER = 2,
    GOOGLE_PLAY_GAME = 3,
}
