/// <summary>Told after its state object has been activated.</summary>
public interface ISubSceneEnterHandler
{
    void OnEnterState();
}
