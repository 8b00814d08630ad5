/*
 * Carries the login token, which is null when the payload has no accessToken key.
 */
namespace HollamerNS;

public sealed record LoginSuccessResult(HollamerSdkAccessToken? accessToken);
