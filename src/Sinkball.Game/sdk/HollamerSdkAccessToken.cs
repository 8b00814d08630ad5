using System.Text.Json.Serialization;

namespace HollamerNS;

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
