namespace Sinkball.Engine;

/// <summary>A resource template: something that builds a fresh object tree each time it is placed.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _create;

    public Template(string path, Func<GameObject> create)
    {
        Path = path;
        _create = create;
    }

    public string Path { get; }

    /// <summary>Builds the tree at the active scene's root. Use <see cref="Scene.Instantiate"/> to place it.</summary>
    internal GameObject Create() => _create();
}
