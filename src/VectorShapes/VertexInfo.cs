using System.Numerics;
using VectorShapes;

/// <summary>One point of a stroke polyline as the renderer hands it to the stroke generators.</summary>
public struct VertexInfo
{
    /// <summary>Local space, or screen pixels after the renderer's screen-space step.</summary>
    public Vector3 position;
    public Vector3 inTangent;
    public Vector3 outTangent;
    public ShapePointType type;
    /// <summary>Full width at the point.</summary>
    public float strokeWidth;
    /// <summary>RGBA.</summary>
    public Vector4 color;
    /// <summary>Texture coordinate along the stroke.</summary>
    public float posOnLine;
}
