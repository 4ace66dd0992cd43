using Engine;
using Engine.Rendering;

/// <summary>Binds the toggle control on its object to the exhibition-mode setting, both ways.</summary>
public sealed class ToggleExhibitionMode : Component
{
    Toggle? _toggle;
    Action<bool>? onToggle;

    Toggle toggle => _toggle.Exists() ? _toggle! : _toggle = GetComponent<Toggle>()
        ?? throw new InvalidOperationException($"ToggleExhibitionMode on '{sceneObject.path}' needs a Toggle on the same object");

    protected override void OnEnable() => toggle.onValueChanged += onToggle ??= OnToggle;

    protected override void OnDisable()
    {
        if (_toggle.Exists() && onToggle != null) _toggle!.onValueChanged -= onToggle;
    }

    // mirrored without notifying, so showing a value read from the preference doesn't write it back
    protected override void OnFrame() => toggle.SetIsOnWithoutNotify(GameSettings.Require(this).exhibitionMode);

    void OnToggle(bool isOn)
    {
        var settings = GameSettings.Require(this);
        settings.exhibitionMode = isOn;
        settings.Write();
    }
}
