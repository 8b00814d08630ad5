using System.Text.Json.Serialization;

namespace HollamerNS;

// The records the native SDK's answers decode into. They are filled by field name from the JSON text of a
// message; a key that is missing leaves its field at the default, and an enumeration travels as its integer.

public enum AccountType
{
    UNKNOWN = 0,
    DEVICE = 1,
    IOS_GAME_CENTER = 2,
    GOOGLE_PLAY_GAME = 3,
}

public sealed record InitSuccessResult;

public sealed record HollamerSDKError(
    string? errorDomain,
    int domainCode,
    string? domainMessage,
    int clientCode,
    string? clientMessage,
    string? exception);

public sealed record HollamerSdkThirdPartyAccount(AccountType accountType);

public sealed record HollamerSdkLinkedAccount(List<HollamerSdkThirdPartyAccount>? accounts);

/// <summary>
/// A signed-in player's token. The session token is a credential: it never appears in <see cref="ToString"/>,
/// so logging a token (or a record holding one) cannot leak it.
/// </summary>
public sealed class HollamerSdkAccessToken
{
    [JsonConstructor]
    public HollamerSdkAccessToken(string? accountID, string? sessionToken, string? lastLoginTimestamp, HollamerSdkLinkedAccount? linkedAccount)
    {
        this.accountID = accountID;
        this.sessionToken = sessionToken;
        this.linkedAccount = linkedAccount;
        this.lastLoginTimestamp = lastLoginTimestamp;
    }

    public string? accountID { get; }
    public string? sessionToken { get; }
    public HollamerSdkLinkedAccount? linkedAccount { get; }
    public string? lastLoginTimestamp { get; }

    public override string ToString() =>
        $"HollamerSdkAccessToken {{ accountID = {accountID}, sessionToken = {(string.IsNullOrEmpty(sessionToken) ? "(none)" : "(hidden)")}, " +
        $"linkedAccounts = {linkedAccount?.accounts?.Count ?? 0}, lastLoginTimestamp = {lastLoginTimestamp} }}";
}

public sealed record LoginSuccessResult(HollamerSdkAccessToken? accessToken);

public sealed record HollamerSDKLinkWithGameCenterResult;
