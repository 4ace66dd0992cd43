namespace Engine;

/// <summary>What a section reader sees of the scene file being read.</summary>
public sealed class SceneFileContext
{
    internal readonly string?[] layerNames;

    internal SceneFileContext(string file, string?[] layerNames)
    {
        this.file = file;
        this.layerNames = layerNames;
    }

    /// <summary>The file as it was named, for messages.</summary>
    public string file { get; }

    /// <summary>A layer index by name, counting the file's own "layers"; -1 for none.</summary>
    public int NameToLayer(string name) => Array.IndexOf(layerNames, name);
}
