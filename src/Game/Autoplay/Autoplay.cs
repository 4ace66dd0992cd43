using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A built-in player: works whatever vignette is active through scripted touches and the mouse, as a person would.
/// Each room is played by its own <see cref="RoomPlayer"/>; this class picks the one whose room is active and gives
/// it fingers and a mouse that act on the screen.
/// </summary>
public sealed class Autoplay
{
    readonly ScriptedInput input;
    readonly List<RoomPlayer> players = new();
    readonly Dictionary<long, Vector2> fingersDown = new();   // finger → where it last was (viewport)
    bool mouseDown;
    Vector2 mouseAt;
    RoomPlayer? current;
    ObjectFSM? fsm;

    /// <summary>The row's current state this frame (the room being played), if the scene has a row.</summary>
    public SceneObject? currentState { get; private set; }

    public Autoplay(ScriptedInput input)
    {
        this.input = input;
        foreach (var type in typeof(RoomPlayer).Assembly.GetTypes())
            if (!type.IsAbstract && typeof(RoomPlayer).IsAssignableFrom(type))
            {
                var player = (RoomPlayer)Activator.CreateInstance(type)!;
                player.bot = this;
                players.Add(player);
            }
        players.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : string.CompareOrdinal(a.GetType().Name, b.GetType().Name));
    }

    /// <summary>Runs the player after each frame's ticks; its touches reach the game on the next frame.</summary>
    public static Autoplay Install(ScriptedInput input)
    {
        var bot = new Autoplay(input);
        EngineLoop.frameSystems.Add(bot.Update);
        return bot;
    }

    public void Uninstall() => EngineLoop.frameSystems.Remove(Update);

    /// <summary>The room player of a type, for tests and for players that hand over to each other.</summary>
    public T? Player<T>() where T : RoomPlayer
    {
        foreach (var p in players) if (p is T t) return t;
        return null;
    }

    public void Update()
    {
        float now = Time.unscaledTime;
        var cam = Game.instance.Exists() ? Game.instance!.mainCameraRef : null;
        if (!cam.Exists())
        {
            current?.End(now);
            current = null;
            return;
        }
        if (!fsm.Exists()) fsm = World.FindFirst<ObjectFSM>();
        currentState = fsm.Exists() && fsm!.currentState.Exists() ? fsm.currentState : null;
        RoomPlayer? pick = null;
        foreach (var p in players)
            if (p.IsActive()) { pick = p; break; }
        if (pick != current)
        {
            current?.End(now);
            current = pick;
            current?.Begin(now);
        }
        current?.Update(now, cam!);
    }

    /// <summary>True when a world point is well inside the view, where a person would reach it.</summary>
    public static bool OnScreen(Camera cam, Vector3 world)
    {
        var vp = cam.WorldToViewportPoint(world);
        return vp.X >= 0.02f && vp.X <= 0.98f && vp.Y >= 0.05f && vp.Y <= 0.98f;
    }

    /// <summary>A touch event of one finger at a world point.</summary>
    public void Touch(float now, ScriptEventType type, long finger, Camera cam, Vector3 world)
    {
        var vp = cam.WorldToViewportPoint(world);
        input.At(now, type, finger, vp.X, vp.Y);
        if (type is ScriptEventType.TouchUp or ScriptEventType.TouchCancel) fingersDown.Remove(finger);
        else fingersDown[finger] = new Vector2(vp.X, vp.Y);
    }

    /// <summary>Lifts one finger where it last was.</summary>
    public void TouchUp(float now, long finger)
    {
        if (!fingersDown.Remove(finger, out var at)) return;
        input.At(now, ScriptEventType.TouchUp, finger, at.X, at.Y);
    }

    /// <summary>A mouse event at a world point (button 0 is the left button).</summary>
    public void Mouse(float now, ScriptEventType type, Camera cam, Vector3 world, int button = 0)
    {
        var vp = cam.WorldToViewportPoint(world);
        input.At(now, type, 0, vp.X, vp.Y, button);
        mouseAt = new Vector2(vp.X, vp.Y);
        if (type == ScriptEventType.MouseDown) mouseDown = true;
        else if (type == ScriptEventType.MouseUp) mouseDown = false;
    }

    /// <summary>The mouse leaves the window: the game sees no mouse until it moves again.</summary>
    public void MouseLeave(float now) => input.At(now, ScriptEventType.MouseLeave);

    /// <summary>Lets go of everything: every finger still down and the mouse button.</summary>
    public void LiftAll(float now)
    {
        foreach (var (f, at) in fingersDown) input.At(now, ScriptEventType.TouchUp, f, at.X, at.Y);
        fingersDown.Clear();
        if (mouseDown) { input.At(now, ScriptEventType.MouseUp, 0, mouseAt.X, mouseAt.Y); mouseDown = false; }
    }
}
