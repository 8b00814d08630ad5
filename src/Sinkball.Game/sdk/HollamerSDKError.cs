/*
 * Holds a failure as two code and message pairs, domain and client, plus exception text.
 */
namespace HollamerNS;

public sealed record HollamerSDKError(
    string? errorDomain,
    int domainCode,
    string? domainMessage,
    int clientCode,
    string? clientMessage,
    string? exception);
