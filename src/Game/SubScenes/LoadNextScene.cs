using Engine;

/// <summary>The start scene's only job: load the game scene.</summary>
public sealed class LoadNextScene : Component
{
    protected override void OnStart() => SceneManager.LoadScene(1);
}
