using System.Numerics;
using Engine;
using VerletPhysics;
using VectorShapes;
using DebugDrawing;

/// <summary>A rope drawn through its child elements, with a travelling wave; also measures its own stretch.</summary>
public class Cord : Component, IPrepareAtLoad
{
    public int splitId = -1;
    ShapeRenderer? _shapeRenderer;
    public float width = 3f;
    readonly List<Vector3> points = new();
    public SceneObject cordEnd;
    public SceneObject cordStart;
    public float totalLength;
    public float amplitude;
    public float frequency = 20f;
    public float waveStart;
    public float waveEnd = 1f;
    internal float currentCordDistance;
    internal float prevCordDistance;
    float offset;

    public ShapeRenderer? shapeRenderer
    {
        get
        {
            if (!_shapeRenderer.Exists()) _shapeRenderer = GetComponent<ShapeRenderer>();
            return _shapeRenderer;
        }
    }

    /// <summary>Stretch beyond the rest length, in units (not normalized, whatever the name says).</summary>
    public float normalizedCordExtension => currentCordDistance - totalLength;

    public float cordLengthChangeSpeed => (currentCordDistance - prevCordDistance) / Time.fixedDeltaTime;

    protected override void OnStart()
    {
        offset = Rng.Range(0f, 6.2831855f);
        totalLength = CalculateTotalCordLength();
        currentCordDistance = totalLength;
        var r = shapeRenderer;
        if (r != null && !r.cam.Exists()) r.cam = Game.mainCamera;
    }

    /// <summary>Sums the distance joints' maximum lengths from the end back to the start.</summary>
    public float CalculateTotalCordLength()
    {
        float sum = 0f;
        SceneObject? obj = cordEnd;
        while (obj.Exists())
        {
            var joint = obj!.GetComponent<VerletDistanceJoint>();
            if (joint == null) break;
            sum += joint.maxDistance;
            obj = joint.connectedBody.Exists() ? joint.connectedBody!.sceneObject : null;
            if (obj == cordStart) break;
        }
        return sum;
    }

    protected override void OnPhysicsTick()
    {
        prevCordDistance = currentCordDistance;
        if (cordStart.Exists() && cordEnd.Exists())
            currentCordDistance = Vector3.Distance(cordStart.transform.position, cordEnd.transform.position);
    }

    protected override void OnFrame() => amplitude = Mathx.Lerp(amplitude, 0f, Time.deltaTime * 5f);

    public void Touch(float touchAmplitude) => amplitude = touchAmplitude;

    /// <summary>1 right of (or on) the line from start to end, -1 left of it, 0 outside its height range.</summary>
    public int GetPointSide(Vector3 p)
    {
        var a = cordStart.transform.position;
        var b = cordEnd.transform.position;
        if (p.Y > MathF.Max(a.Y, b.Y) || p.Y < MathF.Min(a.Y, b.Y)) return 0;
        float s = (p.X - a.X) * (b.Y - a.Y) - (p.Y - a.Y) * (b.X - a.X);
        return s >= 0f ? 1 : -1;
    }

    /// <summary>Makes the cord's shapes and their mesh's room while the scene loads; the first late tick sets them anew.</summary>
    public void PrepareAtLoad()
    {
        var r = shapeRenderer;
        if (r == null) return;
        SetShapes(r);
        r.PrepareAtLoad();
    }

    protected override void OnLateFrame()
    {
        var r = shapeRenderer;
        if (r == null) return;
        SetShapes(r);

        if (DevMode.enabled && transform.childCount > 1)
        {
            var t = transform;
            var first = t.GetChild(0).position;
            var last = t.GetChild(t.childCount - 1).position;
            DebugExtension.DrawPoint(Vector3.Lerp(first, last, waveStart), Color.Magenta, 0.05f);
            DebugExtension.DrawPoint(Vector3.Lerp(first, last, waveEnd), Color.Magenta, 0.05f);
        }
    }

    /// <summary>The renderer's shapes through the children, with the wave; split into two shapes after splitId.</summary>
    void SetShapes(ShapeRenderer r)
    {
        points.Clear();
        var t = transform;
        int c = t.childCount;
        float phase = (Time.time + offset) * frequency;
        for (int i = 0; i < c; i++)
        {
            var p = t.GetChild(i).position;
            if (i > 0)
            {
                float u = Mathx.InverseLerp(0, c - 1, i);
                float v = Mathx.InverseLerp(waveStart, waveEnd, u) * 3.1415927f;
                float e = MathF.Sin(v);
                float h = MathF.Sin(v + phase);
                var d = t.GetChild(i - 1).position - p;
                var side = new Vector3(d.Y, -d.X, 0f);
                p += side * (h * e * amplitude);
            }
            points.Add(t.InverseTransformPoint(p));
        }

        float sw = width * Screen.height * 0.00048828125f;
        var shapes = r.shapes;
        int k = 0, j = 0;
        for (int idx = 0; idx < points.Count; idx++)
        {
            if (k >= shapes.Count) shapes.Add(new Shape { bezierSubdivisions = 6 });
            var shape = shapes[k];
            // a cord made at load gets all its points at once
            if (j == 0) shape.EnsurePointCapacity(points.Count - idx);
            if (shape.GetPointCount() <= j) shape.AddPoint(Vector3.Zero);
            shape.SetPointType(j, ShapePointType.Smooth);
            shape.SetStrokeWidth(j, sw);
            shape.SetPosition(j, points[idx]);
            j++;
            if (idx == splitId || idx == points.Count - 1)
            {
                while (shape.GetPointCount() > j) shape.RemovePoint(shape.GetPointCount() - 1);
                k++;
                j = 0;
            }
        }
    }
}
