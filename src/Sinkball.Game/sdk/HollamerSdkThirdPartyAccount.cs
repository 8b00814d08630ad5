/*
 * Describes a linked account by kind alone; a missing key gives UNKNOWN, the zero value.
 */
namespace HollamerNS;

public sealed record HollamerSdkThirdPartyAccount(AccountType accountType);
