using Engine;

/// <summary>Ends the game as soon as its state is entered: loads the start scene, which starts the game again.</summary>
public sealed class SceneEnd : Component
{
    public bool ended;

    protected override void OnFrame()
    {
        if (!ended) End();
    }

    public void End()
    {
        ended = true;
        SceneManager.LoadScene(0);
    }
}
