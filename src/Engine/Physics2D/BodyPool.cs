using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics2D;

/// <summary>
/// The library bodies of rigid bodies and static colliders that a load destroyed, out of the world and empty, kept
/// for the new scene's. A kept body gets every field of a new one copied over it (its own fixture list, emptied,
/// stays), compiled once, so a field a library update adds is copied too; the world then cannot tell it from one
/// made anew: a body has no number of its own, and the shapes' numbers come from the world.
/// </summary>
static class BodyPool
{
    static readonly LoadPool<Body> kept = new();
    static Body? template;
    static Action<object, object>? copyBody;
    static Action<object, object>? copyList;

    /// <summary>A body as new, with the tag and the type if one is given; a kept one while a load runs.</summary>
    public static Body Take(object tag, BodyType? type = null)
    {
        // made where the first load asks, so the restart's load compiles nothing
        if (copyBody == null) ResetToNew(template ??= new Body());
        var body = kept.Take();
        if (body == null) body = new Body();
        else ResetToNew(body);
        if (type is { } t) body.BodyType = t;
        body.Tag = tag;
        return body;
    }

    /// <summary>Keeps a body that left the world with nothing on it, if a load is destroying the old scene (true).</summary>
    public static bool Release(Body? body) =>
        body != null && body.World == null && body.FixtureList.Count == 0 && body.JointList == null && body.ContactList == null &&
        kept.Release(body);

    internal static void ResetToNew(Body body)
    {
        template ??= new Body();
        copyBody ??= FieldCopy.Compile<Body>(static f => f.Name == nameof(Body.FixtureList));
        copyList ??= FieldCopy.Compile<FixtureCollection>(static f => f.Name is "_body" or "_list");
        copyBody(template, body);
        copyList(template.FixtureList, body.FixtureList);
    }
}
