namespace Sinkball.Engine;

/// <summary>
/// The persistent preference store: integer, float and string values by case-sensitive key.
/// A read of a missing key, or of a key stored with another type, yields the default.
/// Every write is committed before the call returns, unless a change is open (<see cref="BeginChange"/>):
/// the writes of a change are committed together when it ends.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Groups the writes until the returned scope is disposed into one commit, so that keys which belong
    /// together (a win's level and coins) are saved together or not at all. Scopes nest; the outermost commits.
    /// </summary>
    IDisposable BeginChange();
}
