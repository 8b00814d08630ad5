namespace HollamerNS;

/// <summary>A handle to a Java class.</summary>
public interface IJavaClass : IDisposable
{
    string ClassName { get; }
    void CallStatic(string method, object?[] args);
    T CallStatic<T>(string method, object?[] args);

    /// <summary>The object in a static field; null when the field holds null.</summary>
    IJavaObject? GetStaticObject(string field);
}
