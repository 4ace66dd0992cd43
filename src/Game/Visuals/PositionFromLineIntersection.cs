using System.Numerics;
using Engine;
using VectorShapes;

/// <summary>Sits where two lines, each through two objects, cross (in the plane z = 0); parallel lines put it at the origin.</summary>
public sealed class PositionFromLineIntersection : Component
{
    public SceneObject? line2Point1;
    public SceneObject? line2Point2;
    public SceneObject? line1Point1;
    public SceneObject? line1Point2;

    protected override void OnFrame()
    {
        GeometryUtils.LinesIntersect(Point(line1Point1, nameof(line1Point1)), Point(line1Point2, nameof(line1Point2)),
            Point(line2Point1, nameof(line2Point1)), Point(line2Point2, nameof(line2Point2)), out Vector2 crossing);
        transform.position = new Vector3(crossing, 0f);
    }

    Vector2 Point(SceneObject? o, string field) =>
        o.Exists() ? o!.transform.position.XY() : throw new InvalidOperationException($"{field} is not set on '{sceneObject.path}'");
}
