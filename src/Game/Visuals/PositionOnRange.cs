/*
 * Rereads the range on each frame tick and blends its min and max into the local x.
 */
using Engine;

/// <summary>Places itself within a <see cref="PositionRange"/> on the horizontal axis: 0 at its min, 1 at its max.</summary>
public sealed class PositionOnRange : Component
{
    public SceneObject? rangeObject;
    public float normalizedPos = 0.5f;

    PositionRange? _range;

    PositionRange range
    {
        get
        {
            // The cached range counts only while it sits on rangeObject, so assigning another
            // object there triggers a new lookup.
            if (_range.Exists() && _range!.sceneObject == rangeObject) return _range;
            if (!rangeObject.Exists()) throw new InvalidOperationException($"rangeObject is not set on '{sceneObject.path}'");
            return _range = rangeObject!.GetComponent<PositionRange>()
                ?? throw new InvalidOperationException($"rangeObject '{rangeObject.path}' of '{sceneObject.path}' has no PositionRange");
        }
    }

    protected override void OnFrame()
    {
        var r = range;
        var p = transform.localPosition;
        // A range of -2 to 2 at 0.75 gives x = 1.
        p.X = Mathx.Lerp(r.min, r.max, normalizedPos);
        transform.localPosition = p;
    }
}
