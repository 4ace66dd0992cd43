using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using VectorShapes;

/// <summary>
/// Turns its shapes into one mesh on its object: submesh 0 for fills, submesh 1 for strokes. The mesh is rebuilt
/// in the late tick, only when a shape changed.
/// </summary>
public class ShapeRenderer : Component, IPrepareAtLoad
{
    /// <summary>Camera for screen-space strokes; the main camera when empty.</summary>
    public Camera cam;

    MeshFilter? _meshFilter;
    MeshRenderer? _meshRenderer;

    public Material strokeMaterial;
    public Material fillMaterial;
    /// <summary>Leave the outline to the stroke material's shader instead of building it here.</summary>
    public bool useShader;

    Mesh? mesh;

    public List<Shape> shapes = new();

    // made on the mesh's lent lists with the mesh
    VertexHelper vertexHelper = null!;
    MaterialPropertyBlock? propertyBlock;

    /// <summary>Development mode: draw the mesh's triangles as debug lines.</summary>
    public bool showWireframeMesh;

    static readonly List<VertexInfo> vertexInfo = new();
    static readonly List<VertexInfo> subdivisionSource = new();
    static VertexInfo[] strokeRecords = new VertexInfo[256];
    static readonly FillMeshGenerator fillMeshGenerator = new(1f);
    static readonly CutMeshGenerator cutMeshGenerator = new();
    static readonly FillMeshGeneratorGPU fillMeshGeneratorGpu = new();
    static readonly CutMeshGeneratorGPU cutMeshGeneratorGpu = new();
    static readonly int MiterLimitId = Shader.PropertyToID("_MiterLimit");
    /// <summary>Tell the stroke shader that widths are pixels (screen-space shapes) and that segments are separate quads.</summary>
    static readonly int PixelWidthsId = Shader.PropertyToID("_PixelWidths");
    static readonly int CutStrokeId = Shader.PropertyToID("_CutStroke");
    /// <summary>A stroke material with _EdgeFade = 1 fades the outermost pixel of each edge; its strokes are built a pixel wider for it.</summary>
    static readonly int EdgeFadeId = Shader.PropertyToID("_EdgeFade");

    public MeshFilter meshFilter
    {
        get
        {
            if (!_meshFilter.Exists()) _meshFilter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
            return _meshFilter!;
        }
    }

    public MeshRenderer meshRenderer
    {
        get
        {
            if (!_meshRenderer.Exists()) _meshRenderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
            return _meshRenderer!;
        }
    }

    /// <summary>The generated mesh; null before the first late tick.</summary>
    public Mesh? generatedMesh => mesh;

    protected override void OnStart() => UpdateMaterials();

    protected override void OnLateFrame()
    {
        var filter = meshFilter;
        var renderer = meshRenderer;
        MakeMesh(filter);

        if (showWireframeMesh && DebugDraw.enabled) DrawWireframe();

        bool changed = false;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].hasChanged) { changed = true; break; }
        if (!changed) return;
        Build(renderer);
    }

    /// <summary>
    /// Builds the shapes once while the scene loads, so the mesh's lists have their room before the object first
    /// draws; the mesh is left empty and every shape changed, so the first late tick builds as it would have.
    /// </summary>
    public void PrepareAtLoad()
    {
        var filter = GetComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (filter == null || renderer == null) return;
        _meshFilter = filter;
        _meshRenderer = renderer;
        MakeMesh(filter);
        // a shape that can't be built yet (a screen-space stroke before any camera) is built, or reported, by the late tick
        try { Build(renderer); }
        catch (Exception) { }
        mesh!.Clear();
        for (int i = 0; i < shapes.Count; i++) shapes[i].SetChanged();
    }

    void MakeMesh(MeshFilter filter)
    {
        propertyBlock ??= new MaterialPropertyBlock();
        if (mesh != null) return;
        (mesh, vertexHelper) = GeneratedMeshPool.Take();
        filter.sharedMesh = mesh;
    }

    void Build(MeshRenderer renderer)
    {
        // the builder writes into the mesh's lists: emptied first, the mesh draws nothing if the build fails
        mesh!.Clear();
        vertexHelper.Clear(false);
        Camera? camera = cam.Exists() ? cam : Camera.main;
        float edgePadding = strokeMaterial != null && strokeMaterial.GetFloat(EdgeFadeId) >= 0.5f ? 1f : 0f;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateTangents();
            if (shape.drawFill) GenerateFillMesh(transform, shape, vertexHelper, 0, camera.Exists() ? camera!.transform.forward : Vector3.UnitZ, camera);
            if (shape.drawStroke)
                GenerateStrokeMesh(PickGenerator(shape, renderer), transform, shape, vertexHelper, 1, useShader, camera, edgePadding);
            shape.ResetHasChanged();
        }
        vertexHelper.FillMesh(mesh);
    }

    protected override void OnDestroy()
    {
        if (mesh == null) return;
        if (_meshFilter.Exists() && _meshFilter!.sharedMesh == mesh) _meshFilter.sharedMesh = null;
        GeneratedMeshPool.Return(mesh, vertexHelper);
        mesh = null;
    }

    IStrokeMeshGenerator PickGenerator(Shape shape, MeshRenderer renderer)
    {
        if (!useShader)
        {
            if (shape.capType == StrokeCapType.Cut) return cutMeshGenerator;
            fillMeshGenerator.miterLimit = shape.miterLimit;
            return fillMeshGenerator;
        }
        // one block for the whole renderer: the last stroked shape's values are the ones in effect
        propertyBlock!.Clear();
        renderer.GetPropertyBlock(propertyBlock);
        propertyBlock.SetFloat(MiterLimitId, shape.miterLimit);
        propertyBlock.SetFloat(PixelWidthsId, shape.lineType == StrokeLineType.ScreenSpace ? 1f : 0f);
        propertyBlock.SetFloat(CutStrokeId, shape.capType == StrokeCapType.Cut ? 1f : 0f);
        renderer.SetPropertyBlock(propertyBlock);
        return shape.capType == StrokeCapType.Cut ? cutMeshGeneratorGpu : fillMeshGeneratorGpu;
    }

    /// <summary>Materials [fill, stroke], set only when they differ, so an unchanged renderer allocates nothing.</summary>
    public void UpdateMaterials()
    {
        var r = meshRenderer;
        var m = r.materials;
        if (m.Length == 2 && m[0] == fillMaterial && m[1] == strokeMaterial) return;
        r.materials = new[] { fillMaterial, strokeMaterial };
    }

    void DrawWireframe()
    {
        // after a failed rebuild the mesh has no triangles
        if (mesh == null || mesh.vertexCount == 0 || mesh.GetIndexCount(1) + mesh.GetIndexCount(0) == 0) return;
        var toWorld = transform.localToWorldMatrix;
        var pos = CollectionsMarshal.AsSpan(vertexHelper.positions);
        for (int s = 0; s < vertexHelper.submeshCount; s++)
        {
            var idx = vertexHelper.GetIndices(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                Vector3 a = Vector3.Transform(pos[idx[i]], toWorld), b = Vector3.Transform(pos[idx[i + 1]], toWorld), c = Vector3.Transform(pos[idx[i + 2]], toWorld);
                DebugDraw.DrawLine(a, b, Color.White);
                DebugDraw.DrawLine(b, c, Color.White);
                DebugDraw.DrawLine(c, a, Color.White);
            }
        }
    }

    /// <summary>
    /// Appends one shape's stroke: its points as records, guards and subdivision, then each segment from its window
    /// of four records (a built-in generator takes the whole polyline at once). CPU screen-space strokes are built in pixels and brought back to local space,
    /// widened by edgePadding pixels for a shader that fades their edges.
    /// </summary>
    public static void GenerateStrokeMesh(IStrokeMeshGenerator meshGenerator, Transform shapeTransform, Shape shape, VertexHelper vertexHelper,
        int submesh, bool useShader, Camera? camera, float edgePadding = 0f)
    {
        if (shape.GetPointCount() < 2) return;
        vertexInfo.Clear();
        ReadVertexInfo(shape, vertexInfo);
        var polyline = new SubdividedPolyline(CollectionsMarshal.AsSpan(vertexInfo), shape.isClosed, shape.bezierSubdivisions);
        if (strokeRecords.Length < polyline.count) strokeRecords = new VertexInfo[Math.Max(polyline.count, strokeRecords.Length * 2)];
        var r = strokeRecords.AsSpan(0, polyline.count);
        polyline.Fill(r);

        bool screenSpace = !useShader && shape.lineType == StrokeLineType.ScreenSpace;
        var toScreen = default(ScreenMapping);
        float pixelsPerUnit = 0f;
        if (screenSpace)
        {
            if (!camera.Exists())
                throw new InvalidOperationException($"ShapeRenderer on '{shapeTransform.sceneObject.path}': a screen-space stroke needs a camera, and cam is empty with no main camera");
            toScreen = new ScreenMapping(shapeTransform, camera!);
            pixelsPerUnit = toScreen.similarityScale;
        }

        // object-space strokes are padded by the local length of a pixel, as the stroke shader pads them
        if (!screenSpace && edgePadding > 0f) edgePadding *= LocalPixel(shapeTransform, camera);

        // A map to the screen that only turns, moves and scales evenly keeps every angle: the stroke is built in
        // local space with its pixel widths scaled, and no vertex makes the round trip through screen space.
        var mitre = meshGenerator as FillMeshGenerator;
        if (pixelsPerUnit > 0f)
        {
            float toLocal = 1f / pixelsPerUnit;
            for (int i = 0; i < r.Length; i++) r[i].strokeWidth = (r[i].strokeWidth + edgePadding) * toLocal;
            if (mitre != null) mitre.lengthScale = toLocal;
        }
        else if (screenSpace)
            for (int i = 0; i < r.Length; i++) ToScreen(ref r[i], in toScreen, edgePadding);
        else if (edgePadding != 0f)
            for (int i = 0; i < r.Length; i++) r[i].strokeWidth += edgePadding;

        int start = vertexHelper.currentVertCount;
        vertexHelper.currentSubmesh = submesh;
        int segments = r.Length - 3;
        var builtIn = meshGenerator as IStrokeWriterGenerator;
        if (builtIn != null)
        {
            var w = vertexHelper.BeginWrite(segments * builtIn.maxVertsPerSegment, segments * builtIn.maxIndicesPerSegment);
            builtIn.EmitPolyline(ref w, r);
            vertexHelper.EndWrite(w);
        }
        else
        {
            for (int i = 0; i < segments; i++)
                if (IStrokeWriterGenerator.Window(r, i, out int before, out int after))
                    meshGenerator.DrawPoints(vertexHelper, r[before], r[i + 1], r[i + 2], r[after]);
        }
        if (mitre != null) mitre.lengthScale = 1f;

        if (screenSpace && pixelsPerUnit == 0f)
        {
            var pos = CollectionsMarshal.AsSpan(vertexHelper.positions);
            for (int i = start; i < pos.Length; i++) pos[i] = toScreen.ToLocal(pos[i]);
        }
    }

    /// <summary>The local length one screen pixel covers, along the shape's x axis; 0 without an orthographic camera.</summary>
    static float LocalPixel(Transform shapeTransform, Camera? camera)
    {
        if (!camera.Exists() || !camera!.orthographic || camera.pixelHeight <= 0) return 0f;
        float worldPerPixel = 2f * camera.orthographicSize / camera.pixelHeight;
        float scale = shapeTransform.TransformVector(Vector3.UnitX).Length();
        return scale > 0f ? worldPerPixel / scale : 0f;
    }

    static void ToScreen(ref VertexInfo v, in ScreenMapping toScreen, float padding)
    {
        v.position = toScreen.ToScreen(v.position);
        v.strokeWidth += padding;
    }

    /// <summary>
    /// The fill pass adds no geometry: nothing in the game is drawn filled, so submesh 0 stays without triangles
    /// and fillMaterial draws nothing. A triangulated fill of the shape's points would be emitted here.
    /// </summary>
    public static void GenerateFillMesh(Transform shapeTransform, Shape shape, VertexHelper vertexHelper, int submesh, Vector3 viewDir, Camera? camera)
    {
    }

    /// <summary>One record per point; posOnLine is the straight distance along the points, scaled by textureTiling.</summary>
    public static void ReadVertexInfo(Shape shape, List<VertexInfo> vertexInfo)
    {
        int n = shape.GetPointCount();
        int first = vertexInfo.Count;
        for (int i = 0; i < n; i++)
        {
            vertexInfo.Add(new VertexInfo
            {
                position = shape.GetPosition(i),
                inTangent = shape.GetInTangent(i),
                outTangent = shape.GetOutTangent(i),
                type = shape.GetPointType(i),
                strokeWidth = shape.GetStrokeWidth(i),
                color = shape.GetStrokeColor(i),
            });
        }
        var r = CollectionsMarshal.AsSpan(vertexInfo).Slice(first);
        float sum = 0f;
        if (!shape.textureStartAtEnd)
        {
            for (int i = 0; i < n; i++)
            {
                if (i > 0) sum += Step(r[i].position - r[i - 1].position, shape.textureTiling);
                r[i].posOnLine = sum;
            }
        }
        else
        {
            for (int i = n - 1; i >= 0; i--)
            {
                if (i < n - 1) sum += Step(r[i].position - r[i + 1].position, shape.textureTiling);
                r[i].posOnLine = sum;
            }
        }
    }

    // a point that is not finite adds nothing, so the texture goes on past it
    static float Step(Vector3 d, float tiling)
    {
        float length = VectorLength.Of(d) * tiling;
        return float.IsFinite(length) ? length : 0f;
    }

    /// <summary>A record by index: wrapped for closed shapes, extrapolated past the ends of open ones.</summary>
    public static VertexInfo GetSingleVertexInfo(List<VertexInfo> vertices, int pointId, bool isClosed) =>
        GetSingleVertexInfo(CollectionsMarshal.AsSpan(vertices), pointId, isClosed);

    static VertexInfo GetSingleVertexInfo(ReadOnlySpan<VertexInfo> v, int pointId, bool isClosed)
    {
        if (isClosed) return v[MathUtils.CircularModulo(pointId, v.Length)];
        if (pointId < 0)
        {
            var r = v[0];
            r.position = v[0].position + (v[0].position - v[1].position);
            return r;
        }
        if (pointId > v.Length - 1)
        {
            var r = v[^1];
            r.position = v[^1].position + (v[^1].position - v[^2].position);
            return r;
        }
        return v[pointId];
    }

    /// <summary>
    /// Adds the guard records before the first and after the last point and cuts every curved segment into
    /// max(subdivisions, 1) straight pieces, in place. Of the curves into and out of the guards only the piece
    /// nearest the first point stays (as the front guard); the end guard stays as it is.
    /// </summary>
    public static void SubdivideVertices(List<VertexInfo> vertices, bool isClosed, int subdivisions)
    {
        if (vertices.Count < 2) return;
        subdivisionSource.Clear();
        subdivisionSource.AddRange(CollectionsMarshal.AsSpan(vertices));
        vertices.Clear();
        var polyline = new SubdividedPolyline(CollectionsMarshal.AsSpan(subdivisionSource), isClosed, subdivisions);
        CollectionsMarshal.SetCount(vertices, polyline.count);
        polyline.Fill(CollectionsMarshal.AsSpan(vertices));
    }

    /// <summary>
    /// The records that guard insertion, subdivision and trimming make of at least two points, written in one
    /// pass: the front guard (or its curve's piece nearest the first point), each point followed
    /// by the inner pieces of a curved segment to the next, the last point and the end guard. A closed shape of
    /// P0 … Pk runs P0, P0, P1, … Pk, P0, P0 before subdivision.
    /// </summary>
    ref struct SubdividedPolyline
    {
        readonly ReadOnlySpan<VertexInfo> points;
        readonly VertexInfo front, end;
        readonly int pieces, corePoints;
        readonly ReadOnlySpan<BezierWeights> weights;
        /// <summary>Records in all.</summary>
        public readonly int count;

        public SubdividedPolyline(ReadOnlySpan<VertexInfo> points, bool isClosed, int subdivisions)
        {
            this.points = points;
            pieces = Math.Max(subdivisions, 1);
            weights = BezierWeights.For(pieces);
            front = isClosed ? points[0] : GetSingleVertexInfo(points, -1, false);
            end = isClosed ? points[0] : GetSingleVertexInfo(points, points.Length, false);
            corePoints = isClosed ? points.Length + 1 : points.Length;
            int curved = 0;
            for (int k = 0; k < corePoints - 1; k++)
                if (IsCurved(Core(k), Core(k + 1))) curved++;
            count = corePoints + 2 + curved * (pieces - 1);
        }

        readonly ref readonly VertexInfo Core(int k) => ref points[k < points.Length ? k : k - points.Length];

        /// <summary>All <see cref="count"/> records, in order.</summary>
        public readonly void Fill(Span<VertexInfo> into)
        {
            ref readonly var first = ref points[0];
            into[0] = front.type != ShapePointType.Corner && pieces > 1
                ? CurvePoint(front, first, front.position + front.outTangent, first.position + first.inTangent, weights[pieces - 1])
                : front;
            int at = 1;
            for (int k = 0; k < corePoints; k++)
            {
                ref readonly var a = ref Core(k);
                into[at++] = a;
                if (k == corePoints - 1 || pieces == 1) continue;
                ref readonly var b = ref Core(k + 1);
                if (!IsCurved(a, b)) continue;
                // the curve's inner control points once for all its pieces
                Vector3 p1 = a.position + a.outTangent, p2 = b.position + b.inTangent;
                for (int piece = 1; piece < pieces; piece++) into[at++] = CurvePoint(a, b, p1, p2, weights[piece]);
            }
            into[at] = end;
        }
    }

    static bool IsCurved(in VertexInfo a, in VertexInfo b) => a.type != ShapePointType.Corner || b.type != ShapePointType.Corner;

    /// <summary>a's record moved to the curve from a to b with inner control points p1 and p2; width, colour and texture move linearly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static VertexInfo CurvePoint(in VertexInfo a, in VertexInfo b, Vector3 p1, Vector3 p2, in BezierWeights w)
    {
        var r = a;
        r.position = w.At(a.position, p1, p2, b.position);
        r.strokeWidth = a.strokeWidth + (b.strokeWidth - a.strokeWidth) * w.t;
        r.color = a.color + (b.color - a.color) * w.t;
        r.posOnLine = a.posOnLine + (b.posOnLine - a.posOnLine) * w.t;
        return r;
    }

    /// <summary>
    /// Local space to screen pixels and back. An orthographic camera makes both maps affine, so they are taken
    /// once per stroke as matrices instead of asking the camera for every vertex.
    /// </summary>
    readonly struct ScreenMapping
    {
        readonly Transform transform;
        readonly Camera camera;
        readonly Matrix4x4 toScreen, toLocal;
        readonly bool affine;

        /// <summary>
        /// Pixels per local unit when the map keeps the x-y plane on the screen's and only turns, moves and scales
        /// it evenly (no mirroring, no slant); 0 otherwise.
        /// </summary>
        public readonly float similarityScale;

        public ScreenMapping(Transform transform, Camera camera)
        {
            this.transform = transform;
            this.camera = camera;
            toScreen = toLocal = default;
            affine = false;
            similarityScale = 0f;
            if (!camera.orthographic) return;
            Vector3 o = Map(Vector3.Zero), x = Map(Vector3.UnitX) - o, y = Map(Vector3.UnitY) - o, z = Map(Vector3.UnitZ) - o;
            toScreen = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, o.X, o.Y, o.Z, 1f);
            affine = Matrix4x4.Invert(toScreen, out toLocal);
            float scale = MathF.Sqrt(x.X * x.X + x.Y * x.Y);
            // the camera's own rounding leaves the two axes a few units in the last place apart
            float tolerance = scale * 1e-5f;
            if (affine && scale > 0f && float.IsFinite(scale) && MathF.Abs(x.X - y.Y) <= tolerance && MathF.Abs(x.Y + y.X) <= tolerance &&
                MathF.Abs(x.Z) <= tolerance && MathF.Abs(y.Z) <= tolerance && MathF.Abs(z.X) <= tolerance && MathF.Abs(z.Y) <= tolerance)
                similarityScale = scale;
        }

        Vector3 Map(Vector3 local) => camera.WorldToScreenPoint(transform.TransformPoint(local));

        public Vector3 ToScreen(Vector3 local) => affine ? Vector3.Transform(local, toScreen) : Map(local);

        public Vector3 ToLocal(Vector3 screen) =>
            affine ? Vector3.Transform(screen, toLocal) : transform.InverseTransformPoint(camera.ScreenToWorldPoint(screen));
    }
}
