using System.Numerics;
using Engine;
using Engine.Rendering;
using VerletPhysics.Tests.Components;

namespace VerletPhysics.Tests.Scenes;

public class TestSceneDraggedChain
{
    /// <summary>
    /// Holds a fixed body under the pointer while the button is down and ties the chain's end to it with a
    /// zero-length distance joint, as a grab does; letting go removes the joint.
    /// </summary>
    sealed class PointerGrab : Component
    {
        public VerletBody? target;
        VerletDistanceJoint? link;

        public static Vector2 ToWorld(Vector2 px) => new((px.X / Screen.width - 0.5f) * 4f, (px.Y / Screen.height - 1f) * 2.25f);

        protected override void OnFrame()
        {
            if (Input.GetMouseButtonDown(0))
            {
                transform.position = new Vector3(ToWorld(Input.mousePosition), 0f);
                link = VerletScene.Link(target!, GetComponent<VerletBody>(), 0f);
            }
            if (Input.GetMouseButton(0)) transform.position = new Vector3(ToWorld(Input.mousePosition), 0f);
            if (Input.GetMouseButtonUp(0) && link != null)
            {
                Destroy(link);
                link = null;
            }
        }
    }

    static ScriptEvent Mouse(float time, ScriptEventType type, float x, float y) => new() { time = time, type = type, x = x, y = y };

    [Fact]
    public void A_chain_swung_by_a_drag_settles_back_under_its_pin()
    {
        using var scene = new VerletScene(frameTime: 1f / 60f);

        // pin at the top of the screen, eight links of 0.1 hanging from it
        var chain = new SceneObject("Chain");
        var pin = VerletScene.Body("Pin", Vector3.Zero, isFixed: true, parent: chain.transform);
        var first = VerletScene.Body("Link", new Vector3(0f, -0.1f, 0f), parent: chain.transform);
        first.isRotationFixed = true;
        VerletScene.Link(first, pin, 0.1f);
        var end = VerletScene.Body("End", new Vector3(0f, -0.8f, 0f), parent: chain.transform);
        end.isRotationFixed = true;
        VerletScene.Link(end, pin, 0.1f);
        chain.SetActive(false);
        var builder = chain.AddComponent<CreateJointChain>();
        builder.element = first;
        builder.endElement = end;
        builder.elementCount = 6;
        chain.SetActive(true);

        var hand = VerletScene.Body("Hand", new Vector3(0f, 1f, 0f), isFixed: true);
        hand.AddComponent<PointerGrab>().target = end;

        // press on the chain's end, pull it up and to the right, let go
        float endY = 1f - 0.8f / 2.25f;
        scene.host.input.Add(Mouse(0.5f, ScriptEventType.MouseMove, 0.5f, endY));
        scene.host.input.Add(Mouse(0.6f, ScriptEventType.MouseDown, 0.5f, endY));
        for (int i = 1; i <= 10; i++)
            scene.host.input.Add(Mouse(0.6f + i * 0.1f, ScriptEventType.MouseMove, 0.5f + i * 0.01f, endY + i * 0.015f));
        scene.host.input.Add(Mouse(2f, ScriptEventType.MouseUp, 0.6f, endY + 0.15f));

        scene.host.Run(1.9f);
        var held = PointerGrab.ToWorld(new Vector2(0.6f * Screen.width, (endY + 0.15f) * Screen.height));
        Assert.True(Vector2.Distance(end.position, held) < 0.03f, $"the end should follow the hand: {end.position} vs {held}");
        Assert.True(end.position.X > 0.35f);

        scene.host.Run(0.5f);
        Assert.Single(end.GetComponents<VerletDistanceJoint>());
        float widest = 0f;
        for (int i = 0; i < 60; i++)
        {
            scene.host.Step();
            widest = MathF.Max(widest, MathF.Abs(end.position.X));
        }
        Assert.True(widest > 0.1f, "the chain should swing after the release");

        scene.host.Run(10f);
        Assert.Equal(0f, end.position.X, 2);
        Assert.InRange(end.position.Y, -0.83f, -0.79f);
        Assert.Equal(0f, end.transform.position.X, 2);

        end.debug = true;
        DevMode.enabled = true;
        // two frames of 1/60 s hold at least one physics tick
        scene.host.Step(2);
        int blue = 0, red = 0, green = 0;
        foreach (var l in DebugDraw.current)
        {
            if (l.color == Color.Blue) blue++;
            if (l.color == Color.Red) red++;
            if (l.color == Color.Green) green++;
        }
        // at rest the velocity arrow is a bare line; the force arrow (its weight) has its head
        Assert.True(blue >= 3 && blue % 3 == 0, $"{blue} blue lines");
        Assert.True(red >= 1, $"{red} red lines");
        Assert.True(green >= 187, $"{green} green lines");
        Assert.Empty(scene.host.errors);
    }
}
