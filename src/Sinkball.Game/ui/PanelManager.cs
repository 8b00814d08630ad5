/*
 * Panels are registered by name, so asking for a name that is already registered shows the
 * existing copy again, and only a new name loads a template and instantiates it. CreatePanel also
 * files the panel under its layer number, while CreatChildPanel hangs it under a given transform
 * and leaves the layers alone. DestroyPanel undoes both records before it destroys the object. The
 * key in the registry is the object's own name, so a panel must not be renamed while it is
 * registered.
 */
using Sinkball.Engine;

/// <summary>
/// Opens pop-up panels from the templates under "Prefabs/UI/", keeps one live copy of each by name, places them
/// on numbered canvas layers and destroys them when they close.
/// </summary>
public sealed class PanelManager : MonoSingleton<PanelManager>
{
    /// <summary>
    /// Indexed by layer number, so it must be filled before the first CreatePanel; a layer outside
    /// it throws.
    /// </summary>
    public Transform?[] m_canvasList = Array.Empty<Transform?>();
    private readonly Dictionary<string, GameObject> m_allPanels = new(StringComparer.Ordinal);
    private readonly Dictionary<int, List<GameObject>> m_panelByLayerDic = new();

    internal IReadOnlyDictionary<string, GameObject> AllPanels => m_allPanels;
    internal IReadOnlyDictionary<int, List<GameObject>> PanelsByLayer => m_panelByLayerDic;

    /// <summary>The names of the panels that are registered now, in opening order.</summary>
    public IEnumerable<string> OpenPanelNames => m_allPanels.Keys;

    public T? CreatePanel<T>(string panelName, int layer) where T : class
    {
        var obj = GetPanelObject(panelName, m_canvasList[layer]);
        if (!m_panelByLayerDic.TryGetValue(layer, out var list))
        {
            list = new List<GameObject>();
            m_panelByLayerDic[layer] = list;
        }
        list.Add(obj);
        return obj.GetComponent<T>();
    }

    public T? CreatChildPanel<T>(string panelName, Transform? _transform) where T : class =>
        GetPanelObject(panelName, _transform).GetComponent<T>();

    /// <summary>
    /// The parent counts only when the panel is first built: a registered one stays under its old
    /// parent, is made active and moves behind its siblings in order, which puts it last.
    /// </summary>
    public GameObject GetPanelObject(string panelName, Transform? _transform)
    {
        if (m_allPanels.TryGetValue(panelName, out var existing))
        {
            existing.SetActive(true);
            existing.Transform.SetAsLastSibling();
            return existing;
        }
        var template = Resources.LoadTemplate("Prefabs/UI/" + panelName)
                       ?? throw new ResourcePathException($"no panel template at 'Prefabs/UI/{panelName}'");
        var obj = Scene.Instantiate(template, _transform);
        obj.Name = panelName;
        m_allPanels[panelName] = obj;
        return obj;
    }

    /// <summary>
    /// Nothing is registered here, so each call builds another copy, and IsOpenPanel and
    /// TopmostOpenPanel don't see it.
    /// </summary>
    public T LoadResource<T>(string resourcePath, Transform? _transform) where T : class
    {
        var template = Resources.LoadTemplate("Prefabs/" + resourcePath)
                       ?? throw new ResourcePathException($"no template at 'Prefabs/{resourcePath}'");
        var obj = Scene.Instantiate(template, _transform);
        obj.Name = typeof(T).Name;
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"'Prefabs/{resourcePath}' has no {typeof(T).Name}");
    }

    public bool IsOpenPanel(string panelName) => m_allPanels.ContainsKey(panelName);

    /// <summary>The open panel drawn over the others (the last opened of the highest layer), or null.</summary>
    public GameObject? TopmostOpenPanel()
    {
        GameObject? top = null;
        foreach (var panel in m_allPanels.Values)
        {
            // A panel can be registered yet hidden or already destroyed; neither may win.
            if (!panel.IsAlive() || !panel.ActiveInHierarchy) continue;
            if (top == null || UiOrder.Compare(panel.Transform, top.Transform) > 0) top = panel;
        }
        return top;
    }

    public void DestroyPanel(string panelName)
    {
        if (IsOpenPanel(panelName)) DestroyPanel(m_allPanels[panelName]);
    }

    public void DestroyPanel(GameObject panel)
    {
        // The value is checked first, so an unregistered object that shares a name can't push out
        // the registered panel.
        if (m_allPanels.ContainsValue(panel)) m_allPanels.Remove(panel.Name);
        foreach (var (_, list) in m_panelByLayerDic)
        {
            bool found = false;
            foreach (var entry in list)
            {
                if (entry.Name != panel.Name) continue;
                list.Remove(panel);
                found = true;
                // Leaving at once is required: the list has just changed, and another step of its
                // foreach would throw.
                break;
            }
            if (found) break;
        }
        Destroy(panel);
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>
    /// Only the registration goes; the object itself is not destroyed here, and the next request
    /// for its name builds a new copy.
    /// </summary>
    public void DestroyChildPanel(GameObject panel)
    {
        if (m_allPanels.ContainsValue(panel)) m_allPanels.Remove(panel.Name);
    }
}
