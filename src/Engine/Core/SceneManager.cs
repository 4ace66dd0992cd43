namespace Engine;

/// <summary>Loads scenes by index at the end of the frame; index 0 is the start scene, 1 the game.</summary>
public static class SceneManager
{
    static int pending = -1;

    /// <summary>How each index is built: the App maps them to scene files, tests to code.</summary>
    public static readonly Dictionary<int, Action> scenes = new();

    public static int activeSceneIndex { get; private set; } = -1;
    public static int loadCount { get; private set; }

    /// <summary>Raised after a scene finished loading.</summary>
    public static event Action<int>? Loaded;

    public static void LoadScene(int index)
    {
        if (!scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), index, "no scene with this index");
        pending = index;
    }

    /// <summary>Loads now, outside the loop; for the App's first scene and tests.</summary>
    public static void LoadSceneNow(int index)
    {
        pending = index;
        ProcessPendingLoad();
    }

    internal static void ProcessPendingLoad()
    {
        if (pending < 0) return;
        int index = pending;
        pending = -1;
        World.DestroyScene();
        Tween.CancelOrphans();
        activeSceneIndex = index;
        loadCount++;
        scenes[index]();
        Loaded?.Invoke(index);
    }

    internal static void Reset()
    {
        pending = -1;
        activeSceneIndex = -1;
        loadCount = 0;
    }
}
