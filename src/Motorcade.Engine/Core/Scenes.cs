namespace Motorcade.Engine;

/// <summary>A loaded scene: its name, its position in the app's scene order and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    /// <summary>Position in the app's scene order; −1 for the keep-alive scene.</summary>
    public int BuildIndex { get; }
    public int RootCount => Roots.Count;
    public SceneObject GetRoot(int index) => Roots[index];
    public override string ToString() => Name;
}

/// <summary>Builds a scene's objects. Runs inside a scene build: creation calls wait until it returns.</summary>
public delegate void SceneBuilder(GameEngine engine);

/// <summary>The app's scene order: builders registered by name, each at a position.</summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, SceneBuilder Build)> _entries = new();

    public int Count => _entries.Count;

    public void Register(string name, SceneBuilder build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is registered twice", nameof(name));
        _entries.Add((name, build));
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Name == name) return i;
        return -1;
    }

    public string NameAt(int index) => _entries[index].Name;
    internal SceneBuilder BuilderAt(int index) => _entries[index].Build;
    public bool Contains(string name) => IndexOf(name) >= 0;
}

/// <summary>
/// An asynchronous scene load. Progress rises to 0.9 once the load is prepared and stays there until
/// activation is allowed; the scene then replaces the active one at the end of that frame.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index) { SceneIndex = index; }
    internal readonly int SceneIndex;
    internal bool Prepared;

    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
}
