using System.Numerics;
using Engine;
using Engine.Physics2D;

/// <summary>Fades out the shadows that lie inside the 2D collider on this object, such as those inside a cup.</summary>
public sealed class ShadowFix : Component
{
    const float FadeSpeed = 10f;

    public List<SimpleShadow> shadows = new();
    Collider2D? _c;
    /// <summary>Keeps every shadow visible, inside the collider or not.</summary>
    public bool forceActive;

    Collider2D c => _c.Exists() ? _c! : _c = GetComponent<Collider2D>()
        ?? throw new InvalidOperationException($"ShadowFix on '{sceneObject.path}' needs a 2D collider on the same object");

    protected override void OnFrame()
    {
        float step = Time.deltaTime * FadeSpeed;
        // the first test brings the physics world up to date with moved objects; fading shadows moves nothing, so
        // the tests after it skip that pass over every body and collider (a cup full of balls made one per shadow)
        bool autoSync = Physics2D.autoSyncTransforms;
        try
        {
            for (int i = shadows.Count - 1; i >= 0; i--)
            {
                var shadow = shadows[i];
                if (!shadow.Exists())
                {
                    // one removal per frame; the rest of the list waits for the next pass
                    shadows.RemoveAt(i);
                    return;
                }
                var p = shadow.transform.position;
                bool inside = c.OverlapPoint(new Vector2(p.X, p.Y));
                Physics2D.autoSyncTransforms = false;
                shadow.alpha = Mathx.Lerp(shadow.alpha, inside && !forceActive ? 0f : 1f, step);
            }
        }
        finally { Physics2D.autoSyncTransforms = autoSync; }
    }
}
