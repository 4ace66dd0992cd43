using System.Numerics;
using System.Runtime.InteropServices;

namespace VectorShapes;

public enum ShapePointType
{
    Corner = 0,
    Bezier = 1,
    BezierContinous = 2,
    Smooth = 3,
}

public enum StrokeCapType
{
    Cut = 0,
    Fill = 1,
}

public enum StrokeLineType
{
    ObjectSpace = 0,
    ScreenSpace = 1,
}

/// <summary>
/// One vector path: parallel point lists plus how the path is stroked. Colours are RGBA in a Vector4 so the
/// shape stays free of the engine; the engine's colour converts to and from it implicitly.
/// </summary>
[Serializable]
public class Shape
{
    public bool hasChanged { get; private set; } = true;

    public List<ShapePointType> pointTypes = new();
    public List<Vector3> pointPositions = new();
    public List<Vector3> pointInTangents = new();
    public List<Vector3> pointOutTangents = new();
    public List<Vector4> pointStrokeColors = new();
    public List<float> pointStrokeWidths = new();

    /// <summary>The fill pass adds no geometry; the flag and the colour are kept for it.</summary>
    public bool drawFill = true;
    public Vector4 fillColor = Vector4.One;
    /// <summary>Longest mitre as a multiple of half the stroke width.</summary>
    public float miterLimit = 1f;
    /// <summary>Texture repeats per unit of path length.</summary>
    public float textureTiling = 1f;
    public bool textureStartAtEnd;
    public StrokeCapType capType = StrokeCapType.Fill;
    public StrokeLineType lineType = StrokeLineType.ScreenSpace;
    public bool isClosed;
    public int bezierSubdivisions = 30;
    public bool drawStroke = true;

    Vector4 _strokeColor = Vector4.One;
    float _strokeWidth = 2f;

    Vector4 strokeColor => _strokeColor;
    float strokeWidth => _strokeWidth;

    public void AddPoint(Vector3 position) => AddPoint(position, strokeColor, strokeWidth);

    /// <summary>Room for this many points, so adding them one by one grows no list.</summary>
    public void EnsurePointCapacity(int count)
    {
        pointTypes.EnsureCapacity(count);
        pointPositions.EnsureCapacity(count);
        pointInTangents.EnsureCapacity(count);
        pointOutTangents.EnsureCapacity(count);
        pointStrokeColors.EnsureCapacity(count);
        pointStrokeWidths.EnsureCapacity(count);
    }

    public void AddPoint(Vector3 position, float strokeWidth) => AddPoint(position, strokeColor, strokeWidth);

    /// <summary>A point of the same kind as the current last one, with zero tangents.</summary>
    public void AddPoint(Vector3 position, Vector4 strokeColor, float strokeWidth)
    {
        int n = pointTypes.Count;
        var type = n == 0 ? ShapePointType.Corner : pointTypes[n - 1];
        AddPoint(type, position, Vector3.Zero, Vector3.Zero, strokeColor, strokeWidth);
    }

    public void AddPoint(ShapePointType type, Vector3 position, Vector3 inTangent, Vector3 outTangent, Vector4 strokeColor, float strokeWidth)
    {
        pointTypes.Add(type);
        pointPositions.Add(position);
        pointInTangents.Add(inTangent);
        pointOutTangents.Add(outTangent);
        pointStrokeColors.Add(strokeColor);
        pointStrokeWidths.Add(strokeWidth);
        hasChanged = true;
    }

    public void RemovePoint(int pointId)
    {
        CheckIfPointInRange(pointId);
        pointTypes.RemoveAt(pointId);
        pointPositions.RemoveAt(pointId);
        pointInTangents.RemoveAt(pointId);
        pointOutTangents.RemoveAt(pointId);
        pointStrokeColors.RemoveAt(pointId);
        pointStrokeWidths.RemoveAt(pointId);
        hasChanged = true;
    }

    public Vector3 GetPosition(int pointId) { CheckIfPointInRange(pointId); return pointPositions[pointId]; }
    public Vector3 GetInTangent(int pointId) { CheckIfPointInRange(pointId); return pointInTangents[pointId]; }
    public Vector3 GetOutTangent(int pointId) { CheckIfPointInRange(pointId); return pointOutTangents[pointId]; }
    public Vector4 GetStrokeColor(int pointId) { CheckIfPointInRange(pointId); return pointStrokeColors[pointId]; }
    public float GetStrokeWidth(int pointId) { CheckIfPointInRange(pointId); return pointStrokeWidths[pointId]; }
    public ShapePointType GetPointType(int pointId) { CheckIfPointInRange(pointId); return pointTypes[pointId]; }

    public void SetPosition(int pointId, Vector3 pos)
    {
        CheckIfPointInRange(pointId);
        pointPositions[pointId] = pos;
        hasChanged = true;
    }

    public void SetStrokeWidth(int pointId, float pos)
    {
        CheckIfPointInRange(pointId);
        pointStrokeWidths[pointId] = pos;
        hasChanged = true;
    }

    public void SetPointType(int pointId, ShapePointType type)
    {
        CheckIfPointInRange(pointId);
        pointTypes[pointId] = type;
        hasChanged = true;
    }

    public int GetPointCount() => pointPositions.Count;

    public void SetChanged() => hasChanged = true;

    public void ResetHasChanged() => hasChanged = false;

    /// <summary>
    /// Tangents of the Smooth points from their neighbours. Smooth end points get an in handle towards (last)
    /// or away from (first) the neighbour's handle: the renderer's guard segments follow it, so the stroke
    /// leaves its ends along the curve. Does not mark the shape as changed.
    /// </summary>
    public void UpdateTangents()
    {
        var p = CollectionsMarshal.AsSpan(pointPositions);
        var types = CollectionsMarshal.AsSpan(pointTypes);
        var inT = CollectionsMarshal.AsSpan(pointInTangents);
        var outT = CollectionsMarshal.AsSpan(pointOutTangents);
        int n = p.Length;
        // the distance from one point to the next is shared by two neighbouring points
        float toPrevious = n > 1 ? VectorLength.Of(p[1] - p[0]) : 0f;
        for (int i = 1; i < n - 1; i++)
        {
            float toNext = VectorLength.Of(p[i + 1] - p[i]);
            if (types[i] == ShapePointType.Smooth)
            {
                Vector3 dir = VectorLength.Normalize(p[i - 1] - p[i + 1]);
                inT[i] = dir * (toPrevious * 0.33f);
                outT[i] = -dir * (toNext * 0.33f);
            }
            toPrevious = toNext;
        }
        if (n < 2) return;
        if (types[n - 1] == ShapePointType.Smooth)
        {
            inT[n - 1] = (p[n - 2] + outT[n - 2] - p[n - 1]) * 0.33f;
            outT[n - 1] = Vector3.Zero;
        }
        if (types[0] == ShapePointType.Smooth)
        {
            inT[0] = (p[0] - (p[1] + inT[1])) * 0.33f;
            outT[0] = Vector3.Zero;
        }
    }

    void CheckIfPointInRange(int pointId)
    {
        if (pointId < 0 || pointId > GetPointCount() - 1)
            throw new IndexOutOfRangeException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Point id out of range, pointId={0} pointCount={1}", pointId, GetPointCount()));
    }
}
