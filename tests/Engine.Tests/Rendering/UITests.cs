/*
 * Checks layout, input, group settings and pointer picking of canvas elements without drawing
 * anything. The tests share one fixture: an 800 x 400 screen and a canvas of reference height 200,
 * which makes a canvas unit 2 pixels. Pointer tests queue scripted events on host.input at times
 * from host.now, and these take effect when host.Run plays the frames that cover them. The layout
 * and picking tests ask the elements directly.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class UITests : IDisposable
{
    readonly TestHost host = new(screenWidth: 800, screenHeight: 400);
    readonly SceneObject canvas = new("UI");

    public UITests() => canvas.AddComponent<Canvas>().referenceHeight = 200;

    /// <summary>
    /// Builds a toggle in the bottom-right corner with a child image as its checkmark. On screen it
    /// covers x 700 to 780 and y 20 to 60, so a pointer at the fractions (0.9, 0.1), pixel (720,
    /// 40), hits it. The list handed out is the one the handler adds to, so it goes on filling
    /// after this returns.
    /// </summary>
    Toggle MakeToggle(out List<bool> changes)
    {
        var o = new SceneObject("Exhibition", canvas);
        var t = o.AddComponent<Toggle>();
        t.anchor = new Vector2(1, 0);
        t.pivot = new Vector2(1, 0);
        t.size = new Vector2(40, 20);
        o.transform.localPosition = new Vector3(-10, 10, 0);
        var mark = new SceneObject("Check", o).AddComponent<Image>();
        t.checkmark = mark;
        var list = new List<bool>();
        t.onValueChanged += v => list.Add(v);
        changes = list;
        return t;
    }

    [Fact]
    public void ElementsAreLaidOutFromTheirAnchorInCanvasUnits()
    {
        var t = MakeToggle(out _);
        // canvas units are 2 px here; the toggle sits 20 px in from the bottom-right corner, 80 x 40 px
        Assert.Equal(new Rect(800 - 20 - 80, 20, 80, 40), t.screenRect);
        var card = new SceneObject("Card", canvas).AddComponent<Image>();
        // One pixel per unit makes the sprite 30 x 10 units, 60 x 20 pixels. The image is given no
        // size and no anchor, so it takes the sprite's size and sits in the middle of the canvas.
        card.sprite = Sprite.Create(new Texture(30, 10), 1f);
        Assert.Equal(new Rect(400 - 30, 200 - 10, 60, 20), card.screenRect);
    }

    [Fact]
    public void ATapInsideFlipsTheToggleOnceAndATapOutsideDoesNot()
    {
        var t = MakeToggle(out var changes);
        // A frame has to run before the checkmark is looked at, so that it shows the toggle's off
        // state.
        host.Step();
        Assert.False(t.checkmark!.enabled);
        // Positions are fractions of the screen. The release comes 0.05 s after the press, and the
        // 0.1 s run covers both.
        host.input.TouchDown(host.now, 1, new Vector2(0.9f, 0.1f)).TouchUp(host.now + 0.05f, 1, new Vector2(0.9f, 0.1f));
        host.Run(0.1f);
        Assert.True(t.isOn);
        Assert.True(t.checkmark.enabled);
        Assert.Equal(new[] { true }, changes);

        // pressed inside, released outside: no change
        host.input.TouchDown(host.now, 2, new Vector2(0.9f, 0.1f)).TouchUp(host.now + 0.05f, 2, new Vector2(0.5f, 0.5f));
        host.Run(0.1f);
        // Here both press and release are outside. Each tap has its own touch id, so the three can
        // not be taken for one gesture.
        host.input.TouchDown(host.now, 3, new Vector2(0.1f, 0.9f)).TouchUp(host.now + 0.05f, 3, new Vector2(0.1f, 0.9f));
        host.Run(0.1f);
        Assert.True(t.isOn);
        Assert.Single(changes);
    }

    [Fact]
    public void TheMouseWorksItAndAGroupThatIsNotInteractableLocksIt()
    {
        var t = MakeToggle(out var changes);
        host.input.At(host.now, ScriptEventType.MouseMove, x: 0.9f, y: 0.1f)
            .At(host.now + 0.02f, ScriptEventType.MouseDown, x: 0.9f, y: 0.1f)
            .At(host.now + 0.05f, ScriptEventType.MouseUp, x: 0.9f, y: 0.1f);
        host.Run(0.1f);
        Assert.True(t.isOn);

        // The group sits on the canvas, not on the toggle, so the lock has to reach down to
        // children. A click that got through would turn the toggle off.
        canvas.AddComponent<CanvasGroup>().interactable = false;
        host.input.At(host.now, ScriptEventType.MouseDown, x: 0.9f, y: 0.1f).At(host.now + 0.05f, ScriptEventType.MouseUp, x: 0.9f, y: 0.1f);
        host.Run(0.1f);
        Assert.True(t.isOn);

        t.SetIsOnWithoutNotify(false);
        // Still the single entry from the first click: neither the locked click nor the silent
        // change called the handler.
        Assert.Equal(new[] { true }, changes);
    }

    [Fact]
    public void NestedGroupAlphasMultiply()
    {
        canvas.AddComponent<CanvasGroup>().alpha = 0.5f;
        var mid = new SceneObject("Mid", canvas);
        mid.AddComponent<CanvasGroup>().alpha = 0.4f;
        var img = new SceneObject("Img", mid).AddComponent<Image>();
        // 0.5 from the canvas times 0.4 from the middle object.
        Assert.Equal(0.2f, img.groupAlpha, 5);
    }

    [Fact]
    public void ThePointerIsTakenByTheTopmostRaycastTargetUnderIt()
    {
        // Low is 100 units, 200 pixels, wide and centred, so it spans x 300 to 500 and contains
        // both test points. Glass covers the same area and comes later in the canvas, but is
        // passed over because its raycastTarget is off. High is on a canvas with a higher sorting
        // order and is small enough to miss offMiddle.
        var low = new SceneObject("Low", canvas).AddComponent<Image>();
        low.size = new Vector2(100, 100);
        var see = new SceneObject("Glass", canvas).AddComponent<Image>();
        see.size = new Vector2(100, 100);
        see.raycastTarget = false;
        var over = new SceneObject("Over");
        over.AddComponent<Canvas>().sortingOrder = 10;
        var high = new SceneObject("High", over).AddComponent<Image>();
        high.size = new Vector2(20, 20);
        var middle = new Vector2(400, 200);
        var offMiddle = new Vector2(400 + 60, 200);

        Assert.Same(high, UIElement.RaycastTargetAt(middle));
        Assert.Same(low, UIElement.RaycastTargetAt(offMiddle));
        Assert.Null(UIElement.RaycastTargetAt(new Vector2(5, 5)));

        // With its group no longer blocking, the upper canvas lets the pointer through to the one
        // below.
        over.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Same(low, UIElement.RaycastTargetAt(middle));
        low.enabled = false;
        Assert.Null(UIElement.RaycastTargetAt(middle));
        // Switched on again first, so that the last null comes from the inactive canvas and not
        // from the disabled image.
        low.enabled = true;
        canvas.SetActive(false);
        Assert.Null(UIElement.RaycastTargetAt(middle));
    }

    public void Dispose() => host.Dispose();
}
