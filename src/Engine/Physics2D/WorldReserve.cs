using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine.Physics2D;

/// <summary>
/// Makes, once with a new world, the storage the rigid-body library would otherwise make the first time play needs
/// it: the island's arrays, the contact solver's constraints (26 KB the first time any body is solved), the broad
/// phase's lists of moved shapes and candidate pairs, and spare contacts in the library's pool (264 B each time more
/// shapes come close than ever before). Nothing is registered in the world, and each piece is what the library would
/// have made itself, so the simulation is the same to the bit. All but the island are not public, so they are reached
/// by name; if a library update renames them, the reserve leaves them to the library (play then allocates as before)
/// and says so once in the log.
/// </summary>
internal static class WorldReserve
{
    // the busiest room has about 70 contacts at once; what play needs beyond this the library still makes
    public const int Contacts = 128, Bodies = 128, Joints = 32;

    /// <summary>TINKERTABLE_PHYSICS_RESERVE=off leaves a new world as the library makes it, to compare against.</summary>
    static bool enabled => Environment.GetEnvironmentVariable("TINKERTABLE_PHYSICS_RESERVE") != "off";

    static bool reportedMissing;

    const BindingFlags Inner = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    static readonly FieldInfo? solverField = typeof(Island).GetField("_contactSolver", Inner);
    static readonly FieldInfo? poolField = typeof(ContactManager).GetField("_contactPoolList", Inner);
    static readonly PropertyInfo? nextProperty = typeof(Contact).GetProperty(nameof(Contact.Next), Inner);
    static readonly ConstructorInfo? contactConstructor =
        typeof(Contact).GetConstructor(Inner, new[] { typeof(Fixture), typeof(int), typeof(Fixture), typeof(int) });

    [DynamicDependency("_contactSolver", typeof(Island))]
    [DynamicDependency("_contactPoolList", typeof(ContactManager))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase`1", "Aether.Physics2D")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.NonPublicProperties, typeof(Contact))]
    public static void Fill(AWorld world)
    {
        if (!enabled) return;
        // public: sizes every array of the island for this many bodies, contacts and joints
        world.Island.Reset(Bodies, Contacts, Joints, world.ContactManager);
        bool solver = ReserveConstraints(world.Island);
        bool pool = ReserveContacts(world.ContactManager);
        bool pairs = ReservePairs(world.ContactManager.BroadPhase);
        if ((!solver || !pool || !pairs) && !reportedMissing)
        {
            reportedMissing = true;
            Log.Warning("physics: part of the rigid-body library's inner storage is not where it was; play makes it as it goes");
        }
    }

    // the broad phase's lists of moved shapes and of candidate pairs, both doubled when full
    static bool ReservePairs(object broadPhase)
    {
        var type = broadPhase.GetType();
        return Grow(broadPhase, Field(type, "_moveBuffer"), Field(type, "_moveCapacity"), Field(type, "_moveCount"))
            & Grow(broadPhase, Field(type, "_pairBuffer"), Field(type, "_pairCapacity"), Field(type, "_pairCount"));
    }

    // private fields of a base class are not found through the derived type
    static FieldInfo? Field(Type? type, string name)
    {
        for (; type != null; type = type.BaseType)
            if (type.GetField(name, Inner | BindingFlags.DeclaredOnly) is { } f) return f;
        return null;
    }

    static bool Grow(object owner, FieldInfo? buffer, FieldInfo? capacity, FieldInfo? count)
    {
        if (buffer?.GetValue(owner) is not Array old || capacity?.GetValue(owner) is not int cap || count?.GetValue(owner) is not int used || cap != old.Length) return false;
        if (cap >= Contacts * 2) return true;
        var grown = Array.CreateInstance(old.GetType().GetElementType()!, Contacts * 2);
        Array.Copy(old, grown, used);
        buffer.SetValue(owner, grown);
        capacity.SetValue(owner, grown.Length);
        return true;
    }

    static bool ReserveConstraints(Island island)
    {
        if (solverField?.GetValue(island) is not ContactSolver solver) return false;
        // the solver grows these only when an island has more contacts than they hold
        if (solver._velocityConstraints != null && solver._velocityConstraints.Length >= Contacts) return true;
        var velocity = new ContactVelocityConstraint[Contacts];
        var position = new ContactPositionConstraint[Contacts];
        for (int i = 0; i < Contacts; i++)
        {
            velocity[i] = new ContactVelocityConstraint();
            position[i] = new ContactPositionConstraint();
        }
        solver._velocityConstraints = velocity;
        solver._positionConstraints = position;
        return true;
    }

    static bool ReserveContacts(ContactManager manager)
    {
        if (poolField?.GetValue(manager) is not Contact head || nextProperty?.SetMethod == null || contactConstructor == null) return false;
        // a pooled contact is reset before use, as a new one is made: which of them a pair gets changes nothing
        var noFixtures = new object?[] { null, 0, null, 0 };
        for (int i = 0; i < Contacts; i++)
        {
            var c = (Contact)contactConstructor.Invoke(noFixtures);
            nextProperty.SetValue(c, head.Next);
            nextProperty.SetValue(head, c);
        }
        return true;
    }
}
