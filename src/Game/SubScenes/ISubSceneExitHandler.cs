/// <summary>Told while its state object is still active, just before it is deactivated.</summary>
public interface ISubSceneExitHandler
{
    void OnExitState();
}
