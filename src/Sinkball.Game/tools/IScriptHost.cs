/// <summary>What a script needs of the host it runs in.</summary>
public interface IScriptHost
{
    /// <summary>Saves a picture of the window; false when there is no window.</summary>
    bool SaveShot(string file);
}
