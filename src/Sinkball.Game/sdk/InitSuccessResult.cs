/*
 * Signals success by being present, since it has no fields to read.
 */
namespace HollamerNS;

public sealed record InitSuccessResult;
