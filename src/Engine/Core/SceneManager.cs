namespace Engine;

/// <summary>Loads scenes by index at the end of the frame; index 0 is the start scene, 1 the game.</summary>
public static class SceneManager
{
    static int pending = -1;
    static readonly Dictionary<int, (string path, Action build)> files = new();

    /// <summary>How each index is built from code; <see cref="SetSceneFile"/> maps an index to a scene file.</summary>
    public static readonly Dictionary<int, Action> scenes = new();

    public static int activeSceneIndex { get; private set; } = -1;
    public static int loadCount { get; private set; }

    /// <summary>
    /// True from when a load starts destroying the old scene until the new one is prepared: what the old scene's
    /// components let go of then can go to the new scene's, since nothing of the old scene is left to hold it.
    /// </summary>
    public static bool loading { get; private set; }

    /// <summary>Raised after a scene finished loading.</summary>
    public static event Action<int>? Loaded;

    /// <summary>
    /// Builds the index from a scene file. The file is read and checked whole before the old scene goes, so a bad
    /// file leaves the old scene playing.
    /// </summary>
    public static void SetSceneFile(int index, string path)
    {
        Action build = () => SceneData.LoadScene(path);
        scenes[index] = build;
        files[index] = (path, build);
    }

    public static void LoadScene(int index)
    {
        if (!scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), index, "no scene with this index");
        pending = index;
    }

    /// <summary>Loads now, outside the loop; for the App's first scene and tests. A failed load throws to the caller.</summary>
    public static void LoadSceneNow(int index)
    {
        pending = index;
        Load(rethrow: true);
    }

    /// <summary>The end-of-frame load: a failure is logged and the game goes on.</summary>
    internal static void ProcessPendingLoad() => Load(rethrow: false);

    static void Load(bool rethrow)
    {
        if (pending < 0) return;
        int index = pending;
        pending = -1;
        var build = scenes[index];
        PendingScene? file = null;
        if (files.TryGetValue(index, out var f) && f.build == build)
        {
            // its images and sounds decoded side by side first: the load waits for the slowest, not their sum
            Assets.Prefetch(f.path);
            try { file = SceneData.ReadScene(f.path); }
            catch (Exception ex) when (!rethrow)
            {
                // nothing of the old scene has gone yet
                Failed(index, ex, "the current scene stays");
                return;
            }
        }

        loading = true;
        World.DestroyScene();
        Tween.CancelOrphans();
        activeSceneIndex = index;
        loadCount++;
        try
        {
            if (file != null) file.Commit();
            else build();
        }
        catch (Exception ex)
        {
            // never half a scene: what the build made so far goes too
            World.DestroyScene();
            loading = false;
            if (rethrow) throw;
            Failed(index, ex, "the scene is left empty");
            return;
        }

        Assets.ClearPrefetched();
        World.PrepareLoaded();
        loading = false;
        if (Loaded == null) return;
        foreach (var handler in Loaded.GetInvocationList())
        {
            try { ((Action<int>)handler)(index); }
            catch (Exception ex) { Log.Exception(ex, $"a handler of scene {index} loaded"); }
        }
    }

    static void Failed(int index, Exception ex, string outcome)
    {
        Assets.ClearPrefetched();
        if (ex is SceneDataException) Log.Error($"scene {index} not loaded, {outcome}: {ex.Message}");
        else Log.Exception(ex, $"scene {index} not loaded, {outcome}");
    }

    // part of EngineState.Reset: no scenes, no handlers
    internal static void Reset()
    {
        scenes.Clear();
        files.Clear();
        Loaded = null;
        pending = -1;
        activeSceneIndex = -1;
        loadCount = 0;
        loading = false;
    }
}
