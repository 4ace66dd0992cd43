/*
 * Checks that a tap on a UI element that takes raycasts stays with the UI, and that it otherwise
 * reaches the pickable object behind. Each case text is both the test's label and its switch: its
 * beginning picks the element, its end picks what is changed on the canvas.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Pointers;

public class UIBlockingTests
{
    [Theory]
    [InlineData("toggle", true)]
    [InlineData("image that is no raycast target", false)]
    [InlineData("toggle in a group that lets the pointer through", false)]
    [InlineData("toggle on a hidden canvas", false)]
    public void APressOnAUIRaycastTargetDoesNotReachTheObjectBehindIt(string ui, bool blocks)
    {
        using var s = new PointerScene();
        s.Pickable("Behind", Vector2.Zero);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var control = new SceneObject("Control", canvas);
        UIElement element = ui.StartsWith("toggle") ? control.AddComponent<Toggle>() : control.AddComponent<Image>();
        element.size = new Vector2(300f, 300f);
        if (ui.StartsWith("image")) element.raycastTarget = false;
        if (ui.EndsWith("through")) canvas.AddComponent<CanvasGroup>().blocksRaycasts = false;
        if (ui.EndsWith("hidden canvas")) canvas.SetActive(false);
        // The UI gets a frame of its own before the finger comes down.
        s.host.Step();

        s.Down(1, Vector2.Zero);
        s.host.Step(2);
        s.Up(1, Vector2.Zero);
        s.host.Step(3);

        if (blocks)
        {
            Assert.Empty(s.journal);
            // The tap must also have worked the toggle, not merely have been swallowed.
            Assert.True(((Toggle)element).isOn);
        }
        else Assert.Contains("Behind.clicked", s.journal);
    }
}
