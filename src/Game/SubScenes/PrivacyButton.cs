using Engine;
using Engine.Rendering;

/// <summary>A button on the title: a click shows or hides the card that says what the game keeps and where.</summary>
public sealed class PrivacyButton : Component, ICustomPointerClickEvent, ICustomPointerDownEvent, ICustomPointerUpEvent
{
    public SceneObject card;
    public SpriteRenderer? spriteRenderer;
    public Sprite? normalSprite;
    public Sprite? pressedSprite;
    public SoundDefinition? clickSound;

    protected override void OnDisable()
    {
        // the card goes with the button, so it never stays over the next title
        if (card.Exists()) card.SetActive(false);
        Show(normalSprite);
    }

    public void OnPointerDown(InputHandle handle) => Show(pressedSprite);

    public void OnPointerUp(InputHandle handle) => Show(normalSprite);

    public void OnPointerClicked(InputHandle handle)
    {
        if (!card.Exists()) return;
        card.SetActive(!card.activeSelf);
        clickSound?.PlayOneShot(sceneObject, 1f, 1f);
    }

    void Show(Sprite? s)
    {
        if (s != null && spriteRenderer.Exists()) spriteRenderer!.sprite = s;
    }
}
