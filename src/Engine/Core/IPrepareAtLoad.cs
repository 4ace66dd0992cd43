namespace Engine;

/// <summary>
/// A component that makes its storage while its scene loads, active or not, so the frame its object first comes
/// to life allocates less. Called once per load, after the whole scene is made and before the load's handlers;
/// the component has not been created or started yet, so it must leave its behaviour as a late start would find it.
/// </summary>
public interface IPrepareAtLoad
{
    void PrepareAtLoad();
}
