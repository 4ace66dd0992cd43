/*
 * On each frame tick, overwrites the min and max of the range beside it from the camera's view
 * width, limited by an optional cap component.
 */
using Engine;
using Engine.Rendering;

/// <summary>Sets the <see cref="PositionRange"/> on its object to the camera's view width, centred, optionally capped.</summary>
public sealed class PositionRangeFromCamera : Component
{
    public Camera? cam;

    PositionRange? _range;
    PositionRangeFromCameraMaxWidth? _maxWidth;

    PositionRange range => _range.Exists() ? _range!
        : _range = GetComponent<PositionRange>() ?? throw new InvalidOperationException($"'{sceneObject.path}' has a PositionRangeFromCamera but no PositionRange");

    /// <summary>
    /// Null means no cap; the lookup then repeats on each read, so one added later counts.
    /// </summary>
    PositionRangeFromCameraMaxWidth? maxWidth => _maxWidth.Exists() ? _maxWidth : _maxWidth = GetComponent<PositionRangeFromCameraMaxWidth>();

    protected override void OnFrame()
    {
        if (!cam.Exists()) throw new InvalidOperationException($"cam is not set on '{sceneObject.path}'");
        // orthographicSize is half the view height: size 2 at aspect 1.5 gives 6, so -3 to 3.
        float w = 2f * cam!.aspect * cam.orthographicSize;
        var cap = maxWidth;
        if (cap != null) w = MathF.Min(w, cap.maxWidth);
        var r = range;
        r.min = -w / 2f;
        r.max = w / 2f;
    }
}
