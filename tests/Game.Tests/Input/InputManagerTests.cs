/*
 * Checks how InputManager chooses and tracks pointers: which finger counts as the first input,
 * when the mouse handle is present, and which object a pointer picks. Tests that need a manager
 * build a PointerScene, script touches or mouse input, and then step the host before asserting,
 * because a scripted event only lands in the next stepped frame. The results are read from the
 * static members, from the manager's list of handle ids, or from a single handle.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Testing;

namespace Game.Tests.Pointers;

public class InputManagerTests
{
    static readonly Vector2 A = new(0f, 0f), B = new(3f, 0f), Empty = new(-4f, 2f);

    [Fact]
    public void FirstInputIsTheFingerThatRegisteredLast()
    {
        using var s = new PointerScene();
        s.Down(10, A);
        s.host.Step(2);
        Assert.Equal(10, InputManager.firstInput!.inputId);

        s.Down(20, B);
        s.host.Step(2);
        Assert.Equal(20, InputManager.firstInput!.inputId);
        Assert.True(InputManager.IsPressed);
        Assert.Equal(B.X, InputManager.worldPos.X, 3);

        s.Up(20, B);
        // One frame after the release, finger 20 is still the first input. Its handle goes in the
        // frames that follow, and only then does the older finger 10, held all along, take over.
        s.host.Step();
        Assert.Equal(20, InputManager.firstInput!.inputId);
        s.host.Step(2);
        Assert.Equal(10, InputManager.firstInput!.inputId);
        Assert.Equal(new[] { 10 }, s.manager.inputHandleIds);
    }

    [Fact]
    public void TheMouseHandleGivesWayToTouchesAndComesBackAfterThem()
    {
        using var s = new PointerScene();
        var a = s.Pickable("A", A);
        s.MouseMove(A);
        // The button is never released in this test, so the mouse handle is holding A when the
        // finger arrives.
        s.MouseButton(true, A);
        s.host.Step(3);
        Assert.Equal(1, a.GetComponent<GrabProbe>()!.holders);

        s.Down(5, B);
        s.host.Step(3);
        Assert.Equal(new[] { 5 }, s.manager.inputHandleIds);
        Assert.Equal(1, s.handleObjects);
        // the mouse handle went with its button held: it must not leave its grab behind
        Assert.Equal(0, a.GetComponent<GrabProbe>()!.holders);

        s.Up(5, B);
        s.host.Step(4);
        // The mouse handle is back without any new mouse event; lifting the last finger is enough.
        Assert.Equal(new[] { InputManager.MouseId }, s.manager.inputHandleIds);
    }

    [Fact]
    public void WithoutTheMouseNoFingerMeansNoPointer()
    {
        using var s = new PointerScene(useMouse: false);
        s.MouseMove(A);
        s.host.Step(3);
        Assert.Empty(s.manager.inputHandleIds);
        Assert.Null(InputManager.firstInput);
        Assert.False(InputManager.IsPressed);
        Assert.Equal(Vector3.Zero, InputManager.worldPos);
    }

    [Fact]
    public void TheStaticViewToleratesAMissingManager()
    {
        // A bare host without an InputManager component, so the static members have to answer with
        // their empty values.
        using var host = new TestHost();
        Assert.Null(InputManager.instance);
        Assert.Null(InputManager.firstInput);
        Assert.False(InputManager.IsPressed);
        Assert.Equal(Vector3.Zero, InputManager.worldPos);
    }

    [Fact]
    public void AskingForAnUnregisteredIdNamesTheId()
    {
        using var s = new PointerScene();
        s.host.Step();
        var ex = Assert.Throws<KeyNotFoundException>(() => s.manager.GetInputHandle(42));
        Assert.Contains("42", ex.Message);
    }

    public enum PickCase { ColliderWithoutBody, BodyOnParent, Redirect, RedirectToNothing, Raycast3D }

    [Theory]
    [InlineData(PickCase.ColliderWithoutBody, "Child")]
    [InlineData(PickCase.BodyOnParent, "Parent")]
    [InlineData(PickCase.Redirect, "Target")]
    [InlineData(PickCase.RedirectToNothing, null)]
    [InlineData(PickCase.Raycast3D, null)]
    public void ThePickFindsTheBodyObjectAndFollowsRedirects(PickCase pick, string? expected)
    {
        using var s = new PointerScene();
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(1f, 1f, 0f);
        var child = new SceneObject("Child", parent);
        // The collider sits on the child in every case, so only the component added below, or the
        // raycast mode, decides what the pick returns.
        child.AddComponent<CircleCollider2D>().radius = 0.5f;
        var target = new SceneObject("Target");
        switch (pick)
        {
            case PickCase.BodyOnParent:
                parent.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
                break;
            case PickCase.Redirect:
                child.AddComponent<InputRedirect>().target = target;
                break;
            case PickCase.RedirectToNothing:
                // With its target left unset the redirect yields no object; the pick does not fall
                // back to the child.
                child.AddComponent<InputRedirect>();
                break;
            case PickCase.Raycast3D:
                s.manager.raycastMode = RaycastMode.Raycast3D;
                break;
        }

        // This point is about 0.14 from the circle's centre at (1, 1), well inside its radius of
        // 0.5. Being off centre, it also shows that the handle's position is the pointer's and not
        // the object's.
        s.Down(1, new Vector2(1.1f, 0.9f));
        s.host.Step(3);
        var handle = s.Handle(1)!;
        Assert.Equal(expected, handle.currentPointerObj?.name);
        Assert.Equal(new Vector3(1.1f, 0.9f, 0f), handle.position, new Vector3Comparer(1e-3f));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash code, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
