using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A drop shadow: its sprite is moved to where the scene's light projects the source onto the ground,
/// turned with the ground and faded with the source's height.
/// </summary>
public sealed class SimpleShadow : Component
{
    public Transform? source;
    public ShadowTarget? shadowTarget;
    /// <summary>The source's depth on the table; lowers the ground by distScaleFactor times this.</summary>
    public float shadowZOffset;
    /// <summary>Height above the ground at which the shadow is gone; 0 never fades.</summary>
    public float fade;
    /// <summary>Depth below the ground at which the shadow is gone; 0 never fades.</summary>
    public float fadeNegative;
    public bool autoStartOffset;
    public Vector3 sourceOffset;
    public float alpha;

    Vector3 sourcePoint;
    Vector3 shadowPoint;
    ShadowSettings? shadowSettings;
    Vector3 offset;
    SpriteRenderer? spriteRenderer;

    protected override void OnCreate() => spriteRenderer = GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    protected override void OnEnable() => UpdatePos();

    protected override void OnStart()
    {
        UpdatePos();
        // the update above has already placed the shadow, so this takes sourceOffset off the offset
        if (autoStartOffset) offset = transform.position - shadowPoint;
    }

    protected override void OnLateFrame()
    {
        UpdatePos();
        if (DebugDraw.enabled && source != null) DebugDraw.DrawLine(sourcePoint, shadowPoint, Color.Yellow);
    }

    bool UpdateShadowPoint()
    {
        if (!source.Exists()) return false;
        if (!shadowSettings.Exists() && (shadowSettings = ShadowUtils.FindShadowSettings(sceneObject)) == null) return false;
        if (!shadowTarget.Exists() && (shadowTarget = ShadowUtils.FindShadowTarget(sceneObject)) == null) return false;
        sourcePoint = source!.position + sourceOffset;
        shadowPoint = ShadowUtils.GetProjectedPoint(sourcePoint, shadowSettings!, shadowTarget!, shadowZOffset);
        return true;
    }

    void UpdatePos()
    {
        bool ok = UpdateShadowPoint();
        bool hasRenderer = spriteRenderer.Exists();
        if (hasRenderer) spriteRenderer!.enabled = ok && source.Exists() && source!.sceneObject.activeInHierarchy;

        transform.position = shadowPoint - sourceOffset + offset;

        // without a ground there is no rotation to copy, nor a height to fade by; the sprite is hidden then
        if (!shadowTarget.Exists()) return;
        var ground = shadowTarget!.transform;
        transform.rotation = ground.rotation;

        if (!hasRenderer) return;
        float y = ground.InverseTransformPoint(sourcePoint).Y;
        float factor = 1f;
        if (y > 0f && fade > 0f) factor = Mathx.InverseLerp(fade, 0f, y);
        else if (y <= 0f && fadeNegative > 0f) factor = Mathx.InverseLerp(-fadeNegative, 0f, y);
        var color = spriteRenderer!.color;
        color.a = alpha * factor;
        spriteRenderer.color = color;
    }
}
