using System.Numerics;
using Engine;

/// <summary>Projection of points onto the ground along the scene's light, and the lookups shadows need.</summary>
public static class ShadowUtils
{
    /// <summary>Lowers the ground by the depth of an object on the table.</summary>
    public static Matrix4x4 GetProjectionGroundOffsetMatrix(float zDepth, ShadowSettings shadowSettings) =>
        Matrix4x4.CreateTranslation(0f, -shadowSettings.distScaleFactor * zDepth, 0f);

    public static Vector3 GetProjectedPoint(Vector3 point, ShadowSettings shadowSettings, ShadowTarget shadowTarget, float zDepth)
    {
        // row vectors: the offset applies first, in the target's frame
        var ground = GetProjectionGroundOffsetMatrix(zDepth, shadowSettings) * shadowTarget.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(ground, out var inverse))
            throw new InvalidOperationException($"shadow ground of '{shadowTarget.sceneObject.path}' can't be inverted (scale {shadowTarget.transform.lossyScale})");
        return GetProjectedPoint(point, shadowSettings, shadowTarget, ground, inverse);
    }

    // In the ground frame, a point at height y is shifted along the ground by -y·tan(light + ground rotation)
    // and lifted to y·tan(lightZ)·distScale:  s = (x − y·t, y·tanZ·k, 0)
    public static Vector3 GetProjectedPoint(Vector3 point, ShadowSettings shadowSettings, ShadowTarget shadowTarget,
        Matrix4x4 groundMatrix, Matrix4x4 groundMatrixInverse)
    {
        var q = Vector3.Transform(point, groundMatrixInverse);
        float r = shadowTarget.transform.eulerAngles.Z;
        float t = MathF.Tan((shadowSettings.lightAngle + r) * Mathx.Deg2Rad);
        var s = new Vector3(q.X - q.Y * t, q.Y * shadowSettings.lightAngleTanZ * shadowSettings.distScaleFactor, 0f);
        return Vector3.Transform(s, groundMatrix);
    }

    /// <summary>The nearest settings: on the object or a direct child, then the same up the parents, then anywhere.</summary>
    public static ShadowSettings? FindShadowSettings(SceneObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var own = t.sceneObject.GetComponent<ShadowSettings>();
            if (own != null) return own;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).sceneObject.GetComponent<ShadowSettings>();
                if (child != null) return child;
            }
        }
        return World.FindFirst<ShadowSettings>();
    }

    /// <summary>The nearest ground: in the object's subtree, then in each parent's, then anywhere.</summary>
    public static ShadowTarget? FindShadowTarget(SceneObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var found = t.sceneObject.GetComponentInChildren<ShadowTarget>();
            if (found != null) return found;
        }
        return World.FindFirst<ShadowTarget>();
    }
}
