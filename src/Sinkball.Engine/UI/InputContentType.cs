/*
 * Selects what InputField accepts: IntegerNumber takes only ASCII digits and a leading minus.
 */
namespace Sinkball.Engine;

public enum InputContentType { Standard, IntegerNumber }
