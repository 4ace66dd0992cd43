using System.Numerics;

namespace Engine.Physics2D;

/// <summary>One ray-cast result; <see cref="collider"/> is null when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;
    /// <summary>Where along the cast the hit lies, 0 … 1.</summary>
    public float fraction;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}
