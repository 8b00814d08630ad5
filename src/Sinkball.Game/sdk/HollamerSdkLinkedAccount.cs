/*
 * Wraps the linked accounts; the list is null when its key is missing.
 */
namespace HollamerNS;

public sealed record HollamerSdkLinkedAccount(List<HollamerSdkThirdPartyAccount>? accounts);
