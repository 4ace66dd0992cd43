using Engine;
using Engine.Rendering;

/// <summary>Shows one of two sprites, by a flag others set.</summary>
public sealed class ToggleSprite : Component
{
    public Sprite? disabledSprite;
    public Sprite? enabledSprite;
    public bool isEnabled;

    SpriteRenderer? _spriteRenderer;

    public SpriteRenderer spriteRenderer => _spriteRenderer.Exists() ? _spriteRenderer! : _spriteRenderer = SpriteLists.FindRenderer(this);

    protected override void OnLateFrame() => spriteRenderer.sprite = isEnabled ? enabledSprite : disabledSprite;
}
