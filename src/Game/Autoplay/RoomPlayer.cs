using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// How the built-in player works one kind of room. Each room has its own player in its own file; <see cref="Autoplay"/>
/// finds them all and hands each frame to the first whose room is active. A player acts only through
/// <see cref="Autoplay"/>'s touches and mouse, on the real objects, as a person would.
/// </summary>
public abstract class RoomPlayer
{
    /// <summary>The player this room player belongs to (set when the player is installed).</summary>
    public Autoplay bot = null!;

    /// <summary>Lower goes first when several rooms claim a frame; the title's handle puller goes last.</summary>
    public virtual int order => 0;

    /// <summary>True while this player's room is the one being played.</summary>
    public abstract bool IsActive();

    /// <summary>
    /// The room's sequence component if the row's current state is that room: one look at one object a frame,
    /// not a search of the scene for every player.
    /// </summary>
    protected T? CurrentRoom<T>() where T : Component
    {
        var state = bot.currentState;
        if (state == null || !state.activeInHierarchy) return null;
        // components are only ever added after the others, so the one found stays the first of its kind until it is destroyed
        if (lookedIn != state || found is not T room || !room.Exists())
        {
            room = state.GetComponent<T>();
            lookedIn = state;
            found = room;
        }
        return room != null && room.isActiveAndEnabled ? room : null;
    }

    SceneObject? lookedIn;
    Component? found;

    /// <summary>Called when this player takes over (its room became active or another player let go).</summary>
    public virtual void Begin(float now) { }

    /// <summary>One frame of play; <paramref name="now"/> is unscaled game time.</summary>
    public abstract void Update(float now, Camera cam);

    /// <summary>Called when the room is no longer active or the camera is gone: lift whatever is still pressed.</summary>
    public virtual void End(float now) => bot.LiftAll(now);
}
