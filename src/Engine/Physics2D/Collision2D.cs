using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// A contact seen from one side. <see cref="collider"/> is the other object's collider (the one that was hit),
/// <see cref="otherCollider"/> the receiving object's own. The instance and its points are reused: copy what
/// you need to keep after the call.
/// </summary>
public sealed class Collision2D
{
    ContactPoint2D[] _contacts = new ContactPoint2D[4];

    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public Rigidbody2D? rigidbody { get; internal set; }
    public Rigidbody2D? otherRigidbody { get; internal set; }

    /// <summary>Velocity of the other body minus the receiving one's at the contact; at the beginning, as it was just before the impact.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    public int contactCount { get; private set; }

    public ReadOnlySpan<ContactPoint2D> contacts => new(_contacts, 0, contactCount);

    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"contact index out of range, contactCount={contactCount}");
        return _contacts[index];
    }

    /// <summary>Copies the points into a caller's list; returns how many.</summary>
    public int GetContacts(List<ContactPoint2D> results)
    {
        results.Clear();
        for (int i = 0; i < contactCount; i++) results.Add(_contacts[i]);
        return contactCount;
    }

    internal void ClearContacts() => contactCount = 0;

    internal void AddContact(in ContactPoint2D p)
    {
        if (contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[contactCount++] = p;
    }
}
