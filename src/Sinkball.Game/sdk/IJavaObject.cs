namespace HollamerNS;

/// <summary>A handle to a Java object.</summary>
public interface IJavaObject : IDisposable
{
    string ClassName { get; }

    /// <summary>Looks up an instance method by name and JNI signature.</summary>
    JavaMethod GetMethod(string name, string signature);

    object? Call(JavaMethod method, object?[] args);

    /// <summary>Calls the instance method of that name that returns nothing.</summary>
    void Call(string method, object?[] args);

    /// <summary>Calls the instance method of that name that returns an object; null when it returned null.</summary>
    IJavaObject? CallObject(string method, object?[] args);
}
