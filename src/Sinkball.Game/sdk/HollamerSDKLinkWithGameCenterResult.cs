/*
 * Has no fields, so two instances always compare equal; only its presence tells anything.
 */
namespace HollamerNS;

public sealed record HollamerSDKLinkWithGameCenterResult;
