/*
 * Voice states in the recording backend; an id it no longer holds reads as Stopped.
 */
namespace Sinkball.Engine;

public enum RecordedVoiceState { Playing, Paused, Stopped }
