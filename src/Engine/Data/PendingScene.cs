namespace Engine;

/// <summary>A scene file read whole and checked, not yet live: commit it to apply its settings and wake its objects.</summary>
public sealed class PendingScene
{
    readonly SceneObject _holder;
    readonly List<Action> _settings;

    internal PendingScene(string file, SceneObject holder, List<Action> settings)
    {
        this.file = file;
        _holder = holder;
        _settings = settings;
    }

    public string file { get; }

    /// <summary>Applies the file's settings (layer names, physics), then makes its objects live; returns the roots.</summary>
    public List<SceneObject> Commit()
    {
        foreach (var apply in _settings) apply();
        return SceneData.ReleaseRoots(_holder);
    }
}
