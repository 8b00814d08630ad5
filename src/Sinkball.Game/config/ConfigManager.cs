/// <summary>Loads the exported tables at start-up and hands out the rows of the level table.</summary>
public sealed class ConfigManager : MonoSingleton<ConfigManager>
{
    private readonly ConfigLoader m_loader = new();

    protected override void Awake() => LoadExcel();

    public void LoadExcel() => m_loader.LoadAll();

    public List<LevelDesign> GetLevelDesignList() => m_loader.GetList<LevelDesign>() ?? new List<LevelDesign>();

    internal IReadOnlyList<ContentError> Errors => m_loader.Errors;
}
