using Engine;

/// <summary>Reports one analytics level per vignette: its start, and its end with the seconds played.</summary>
public sealed class SceneAnalytics : Component, ISubSceneEnterHandler, ISubSceneExitHandler
{
    public float levelStartTime;
    public int sceneId;

    public void OnEnterState()
    {
        Analytics.LevelStart(sceneId);
        levelStartTime = Time.time;
    }

    public void OnExitState() => Analytics.LevelComplete(sceneId, Time.time - levelStartTime);
}
