/*
 * Receives KestrioLogger's finished lines, with tags and arguments already formatted in.
 */
namespace Kestrio.Internal.Logger;

public interface IKestrioLogger
{
    void Error(string msg);
    void Info(string msg);
    void Log(string msg);
    void Warn(string msg);
}
