using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;

namespace Game.Tests.Pointers;

/// <summary>
/// A headless table: an orthographic camera looking along +z at the origin, an input manager, and helpers that
/// put fingers and the mouse on world points. Script events land in the next stepped frame.
/// </summary>
public sealed class PointerScene : IDisposable
{
    public readonly TestHost host;
    public readonly Camera camera;
    public readonly InputManager manager;

    public PointerScene(float frameTime = 1f / 60f, bool useMouse = true)
    {
        host = new TestHost(frameTime);
        PointerProbe.journal.Clear();
        var camObj = new SceneObject("Camera");
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        camera = camObj.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        var inputObj = new SceneObject("Input");
        manager = inputObj.AddComponent<InputManager>();
        manager.raycastCamera = camera;
        manager.useMouse = useMouse;
    }

    public List<string> journal => PointerProbe.journal;

    /// <summary>The journal without the events repeated on every held update.</summary>
    public List<string> edges => journal.FindAll(static e => !e.EndsWith(".pressed") && !e.EndsWith(".updateGrab"));

    /// <summary>A pickable square with a probe and, optionally, a grab handler.</summary>
    public SceneObject Pickable(string name, Vector2 at, bool grab = true, bool grabOnPressed = false, float size = 1f)
    {
        var obj = new SceneObject(name);
        obj.transform.position = at.ToVector3();
        obj.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        obj.AddComponent<PointerProbe>();
        if (grab) obj.AddComponent<GrabProbe>()._grabOnPressed = grabOnPressed;
        return obj;
    }

    /// <summary>Normalized screen position of a world point.</summary>
    public Vector2 ScreenPoint(Vector2 world)
    {
        var v = camera.WorldToViewportPoint(world.ToVector3());
        return new Vector2(v.X, v.Y);
    }

    float next => host.now + 1e-4f;

    public void Down(long finger, Vector2 world) => host.input.TouchDown(next, finger, ScreenPoint(world));
    public void Move(long finger, Vector2 world) => host.input.TouchMove(next, finger, ScreenPoint(world));
    public void Up(long finger, Vector2 world) => host.input.TouchUp(next, finger, ScreenPoint(world));

    /// <summary>Moves a held finger in even steps, one per frame.</summary>
    public void Slide(long finger, Vector2 from, Vector2 to, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            Move(finger, Vector2.Lerp(from, to, (float)i / frames));
            host.Step();
        }
    }

    public void MouseMove(Vector2 world)
    {
        var p = ScreenPoint(world);
        host.input.At(next, ScriptEventType.MouseMove, x: p.X, y: p.Y);
    }

    public void MouseButton(bool down, Vector2 world)
    {
        var p = ScreenPoint(world);
        host.input.At(next, down ? ScriptEventType.MouseDown : ScriptEventType.MouseUp, x: p.X, y: p.Y);
    }

    public InputHandle? Handle(int id) => manager.inputHandles.TryGetValue(id, out var h) ? h : null;

    /// <summary>Handle objects in play; those of gone pointers wait inactive in the manager's pool.</summary>
    public int handleObjects
    {
        get
        {
            int n = 0;
            for (int i = 0; i < manager.transform.childCount; i++)
                if (manager.transform.GetChild(i).sceneObject.activeSelf) n++;
            return n;
        }
    }

    /// <summary>All handle objects the manager made, in play or waiting.</summary>
    public int handleObjectsMade => manager.transform.childCount;

    public void Dispose() => host.Dispose();
}
