using Engine;

/// <summary>Allows the hand hint for as long as it is enabled.</summary>
public class SaiteHandHintStarter : Component
{
    public SceneObject? hintObject;

    SaiteHandHint? hint => hintObject.Exists() ? hintObject!.GetComponent<SaiteHandHint>() : null;

    protected override void OnEnable()
    {
        if (hint is { } h) h.hintPossible = true;
    }

    protected override void OnDisable()
    {
        if (hint is { } h) h.hintPossible = false;
    }
}
