/*
 * Drives ShapeRenderer through frames of a test host and checks the mesh that comes out. A typical
 * test makes shapes with Line or Wiggle, hands them to MakeRenderer and calls host.Step, since the
 * mesh, the property block and the reported errors are only worth reading after a step. The
 * scene-load tests are the exception: there a renderer does work before its first step. Pixel
 * arithmetic rests on the 1280 by 720 screen and the constructor's orthographic camera. Where one
 * stroke is built by two routes, AssertSameMesh compares the results.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using VectorShapes;

public class ShapeRendererTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// camera object is made. xUnit creates the class anew for each test, which gives each its own
    /// host.
    /// </summary>
    readonly TestHost host = new(screenWidth: 1280, screenHeight: 720);
    readonly Camera camera;

    public ShapeRendererTests()
    {
        var camObject = new SceneObject("Camera") { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0, 0, -10);
        camera = camObject.AddComponent<Camera>();
        // Half the height of the view, so 10 units fill 720 pixels: 72 pixels per unit, the number
        // behind the screen-space widths below.
        camera.orthographicSize = 5f;
    }

    public void Dispose() => host.Dispose();

    static Shape Line(StrokeLineType lineType, float width, params (float x, float y)[] pts)
    {
        var s = new Shape { lineType = lineType };
        foreach (var (x, y) in pts) s.AddPoint(new Vector3(x, y, 0), width);
        return s;
    }

    /// <summary>
    /// The shapes are added after the component exists, so callers must step the host before they
    /// read generatedMesh.
    /// </summary>
    ShapeRenderer MakeRenderer(params Shape[] shapes)
    {
        var r = new SceneObject("Cord").AddComponent<ShapeRenderer>();
        r.cam = camera;
        r.shapes.AddRange(shapes);
        return r;
    }

    /// <summary>
    /// Meant for vertices 0 and 1, which lie on opposite sides of the stroke's first point; their
    /// midpoint is that point, so half their distance is half the stroke width.
    /// </summary>
    static float HalfWidthAt(Mesh mesh, int vertexA, int vertexB) => Vector3.Distance(mesh.vertices[vertexA], mesh.vertices[vertexB]) / 2f;

    [Fact]
    public void OnlyAChangedShapeRebuildsTheMeshAndThenEveryShapeIsRedrawn()
    {
        var a = Line(StrokeLineType.ObjectSpace, 1f, (0, 0), (1, 0));
        var b = Line(StrokeLineType.ObjectSpace, 1f, (0, 2), (1, 2), (2, 2));
        var r = MakeRenderer(a, b);
        host.Step();
        var mesh = r.generatedMesh!;
        // Four vertices per segment: one segment in a and two in b make 12.
        Assert.Equal(4 * 3, mesh.vertexCount);
        Assert.Same(mesh, r.meshFilter.sharedMesh);
        Assert.False(a.hasChanged || b.hasChanged);

        // written past the change mark: not noticed
        b.pointPositions.Add(new Vector3(3, 2, 0));
        // The six point lists run in parallel, so a point written directly needs an entry in each
        // of them before the next rebuild reads the shape.
        b.pointTypes.Add(ShapePointType.Corner);
        b.pointInTangents.Add(Vector3.Zero);
        b.pointOutTangents.Add(Vector3.Zero);
        b.pointStrokeColors.Add(Vector4.One);
        b.pointStrokeWidths.Add(1f);
        host.Step();
        Assert.Equal(4 * 3, mesh.vertexCount);

        // Only a is marked, yet the rebuild also picks up b's unnoticed fourth point: 1 + 3
        // segments at 4 vertices give 16.
        a.SetPosition(1, new Vector3(2, 0, 0));
        host.Step();
        Assert.Equal(4 * 4, mesh.vertexCount);
        // Strokes go into submesh 1. Submesh 0 belongs to the fill and stays in place when empty,
        // so that the stroke keeps its index.
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(0, mesh.GetIndexCount(0));
    }

    [Theory]
    [InlineData(float.NaN, 1f, false)]
    [InlineData(float.PositiveInfinity, 1f, false)]
    [InlineData(2f, float.NaN, false)]
    [InlineData(2f, float.NegativeInfinity, false)]
    [InlineData(float.NaN, 1f, true)]
    [InlineData(2f, float.PositiveInfinity, true)]
    public void APointOrWidthThatIsNotFiniteDrawsNoneOfItsSegments(float x, float width, bool useShader)
    {
        // Six points make five segments. Point 2 ends one and starts the next, so both go and
        // three remain: 12 vertices on the CPU route, 24 for the shader.
        var s = Line(StrokeLineType.ObjectSpace, 1f, (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0));
        // In the rows with x = 2 the point stays where it was, which leaves the width as the only
        // bad value.
        s.SetPosition(2, new Vector3(x, 0, 0));
        s.SetStrokeWidth(2, width);
        var r = MakeRenderer(s);
        r.useShader = useShader;
        host.Step();
        var mesh = r.generatedMesh!;
        // five segments, the two at the bad point left out
        Assert.Equal(3 * (useShader ? 8 : 4), mesh.vertexCount);
        // Normals and tangents are checked too because shader vertices carry the neighbouring
        // points there: the segment from 0 to 1 is still drawn, although the point after it is the
        // bad one.
        var all = mesh.vertices.Concat(mesh.normals).Concat(mesh.tangents.Select(t => new Vector3(t.X, t.Y, t.Z)));
        Assert.All(all, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"vertex data {v}"));
        Assert.True(float.IsFinite(mesh.bounds.size.X) && float.IsFinite(mesh.bounds.center.X), $"bounds {mesh.bounds.center} {mesh.bounds.size}");
        Assert.All(mesh.uv0, uv => Assert.True(float.IsFinite(uv.X), "texture coordinate"));
    }

    [Fact]
    public void AShapeWithFewerThanTwoPointsDrawsNothingAndTheOthersStillDraw()
    {
        // A single point has no segment, so only the last shape contributes, with 4 vertices, and
        // the others are skipped without an error.
        var lone = Line(StrokeLineType.ObjectSpace, 1f, (5, 5));
        var empty = new Shape();
        var line = Line(StrokeLineType.ObjectSpace, 1f, (0, 0), (1, 0));
        var r = MakeRenderer(lone, empty, line);
        host.Step();
        Assert.Equal(4, r.generatedMesh!.vertexCount);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void TooManyVerticesLeaveTheMeshEmptyUntilALaterRebuildSucceeds()
    {
        var big = new Shape { lineType = StrokeLineType.ObjectSpace };
        // a straight line: 4 vertices per segment, 16250 segments make 65000
        for (int i = 0; i <= 16250; i++) big.AddPoint(new Vector3(i * 0.01f, 0, 0), 0.1f);
        var r = MakeRenderer(big);
        host.Step();
        // A count of exactly 65000 is already refused, so 64996 is the largest whole number of
        // segments that fits.
        Assert.Contains(host.errors, e => e.Contains("Mesh can not have more than 65000 verticies"));
        Assert.Equal(0, r.generatedMesh!.vertexCount);
        // The mark is cleared even though the build failed. That keeps the next step from trying
        // again and reporting the same error each frame.
        Assert.False(big.hasChanged);

        host.errors.Clear();
        host.Step();
        Assert.Empty(host.errors);
        Assert.Equal(0, r.generatedMesh.vertexCount);

        // Removing a point marks the shape, which triggers the rebuild: 16249 segments at 4
        // vertices are 64996.
        big.RemovePoint(big.GetPointCount() - 1);
        host.Step();
        Assert.Empty(host.errors);
        Assert.Equal(64996, r.generatedMesh.vertexCount);
    }

    [Fact]
    public void ScreenSpaceWidthsStayInPixelsWhateverTheZoom()
    {
        var screen = Line(StrokeLineType.ScreenSpace, 3f, (0, 0), (1, 0));
        var obj = Line(StrokeLineType.ObjectSpace, 3f, (0, 0), (1, 0));
        // Two renderers, so that the scale of 2 set below applies to the screen-space line alone.
        var rs = MakeRenderer(screen);
        var ro = MakeRenderer(obj);
        rs.transform.localScale = new Vector3(2, 2, 1);
        host.Step();
        // 720 pixels over 10 units, and the renderer's scale of 2
        Assert.Equal(1.5f / 72f / 2f, HalfWidthAt(rs.generatedMesh!, 0, 1), 5);
        Assert.Equal(1.5f, HalfWidthAt(ro.generatedMesh!, 0, 1), 5);
        // The midpoint of the first two vertices must still be the line's start, so the pixel
        // conversion changes the width without moving the centre line.
        ShapeTests.AssertNear(Vector3.Zero, (rs.generatedMesh!.vertices[0] + rs.generatedMesh.vertices[1]) / 2f, 1e-5f);

        camera.orthographicSize = 10f;
        // No shape data was edited, so the marks are set by hand to get a rebuild. The view is now
        // 20 units tall, 36 pixels per unit, and the local half-width doubles to 0.0208.
        screen.SetChanged();
        obj.SetChanged();
        host.Step();
        Assert.Equal(1.5f / 36f / 2f, HalfWidthAt(rs.generatedMesh!, 0, 1), 5);
        Assert.Equal(1.5f, HalfWidthAt(ro.generatedMesh!, 0, 1), 5);
    }

    [Fact]
    public void PerspectiveCamerasTakeTheSameScreenSpaceRoute()
    {
        camera.orthographic = false;
        var screen = Line(StrokeLineType.ScreenSpace, 4f, (-1, 0), (1, 0));
        var r = MakeRenderer(screen);
        host.Step();
        var v = r.generatedMesh!.vertices;
        // The width is measured in pixels because under perspective the size of a pixel in world
        // units depends on depth. The renderer sits unscaled at the origin, so its local vertices
        // can be passed as world positions.
        Vector3 a = camera.WorldToScreenPoint(v[0]), b = camera.WorldToScreenPoint(v[1]);
        Assert.Equal(4f, Vector3.Distance(a, b), 3);
    }

    [Fact]
    public void ShaderModeKeepsPointsInLocalSpaceAndSendsTheMitreLimit()
    {
        // Three points with a right angle at (1, 0) make two segments, each with 8 vertices in
        // shader mode.
        var s = Line(StrokeLineType.ScreenSpace, 3f, (0, 0), (1, 0), (1, 1));
        s.miterLimit = 2.5f;
        var r = MakeRenderer(s);
        r.useShader = true;
        host.Step();
        var mesh = r.generatedMesh!;
        Assert.Equal(8 * 2, mesh.vertexCount);
        // Vertices lie on the points themselves, not half a width to the side as on the CPU route;
        // vertex 0 is the first segment's start and vertex 2 its end.
        Assert.Equal(new Vector3(0, 0, 0), mesh.vertices[0]);
        Assert.Equal(new Vector3(1, 0, 0), mesh.vertices[2]);
        // the guards reach the shader: the front one as the first segment's point before, the end one as the
        // last segment's point after
        Assert.Equal(new Vector3(-1, 0, 0), mesh.normals[0]);
        // An open end has no neighbour, so one is made by carrying the end segment on: (1, 1) +
        // ((1, 1) - (1, 0)) = (1, 2), and at the front (0, 0) - (1, 0) = (-1, 0). Index 8 is where
        // the second segment's vertices begin.
        Assert.Equal(new Vector4(1, 2, 0, 0), mesh.tangents[8 + 2]);
        Assert.Equal(new Vector4(1, 2, 0, 0), mesh.tangents[8 + 7]);
        var block = new MaterialPropertyBlock();
        // The limit and the width mode are read from the renderer's property block, so they belong
        // to this renderer and not to a material others may share.
        r.meshRenderer.GetPropertyBlock(block);
        Assert.Equal(2.5f, block.GetFloat("_MiterLimit"));
        Assert.Equal(1f, block.GetFloat("_PixelWidths"));

        // The cut cap takes 4 of the 8 vertices from each segment. SetChanged follows the field
        // write to make sure of the rebuild.
        s.capType = StrokeCapType.Cut;
        s.SetChanged();
        host.Step();
        Assert.Equal(4 * 2, mesh.vertexCount);
    }

    [Fact]
    public void MaterialsAreFillThenStroke()
    {
        var shader = new Shader("test", "", "");
        var r = MakeRenderer(Line(StrokeLineType.ObjectSpace, 1f, (0, 0), (1, 0)));
        r.fillMaterial = new Material(shader) { name = "fill" };
        r.strokeMaterial = new Material(shader) { name = "stroke" };
        host.Step();
        // The order has to match the submeshes: index 0 is the fill and index 1 the stroke.
        Assert.Equal(new[] { r.fillMaterial, r.strokeMaterial }, r.meshRenderer.materials);
        var kept = r.meshRenderer.materials;
        r.UpdateMaterials();
        // Compares references: with neither material changed, UpdateMaterials must leave the same
        // array in place and not assign a new one.
        Assert.Same(kept, r.meshRenderer.materials);
    }

    [Fact]
    public void AScreenSpaceStrokeWithoutAnyCameraNamesTheRenderer()
    {
        Component.Destroy(camera.sceneObject);
        host.Step();
        var r = MakeRenderer(Line(StrokeLineType.ScreenSpace, 1f, (0, 0), (1, 0)));
        // MakeRenderer assigned the destroyed camera, so the reference is cleared as well; with
        // the scene's camera gone, nothing is left to fall back on.
        r.cam = null!;
        host.Step();
        Assert.Contains(host.errors, e => e.Contains("screen-space stroke needs a camera") && e.Contains("Cord"));
    }

    [Fact]
    public void AClonedRendererDrawsItsOwnCopyOfTheShapesIntoItsOwnMesh()
    {
        var original = MakeRenderer(Line(StrokeLineType.ObjectSpace, 1f, (0, 0), (1, 0)));
        host.Step();
        var clone = SceneObject.Instantiate(original.sceneObject).GetComponent<ShapeRenderer>()!;
        host.Step();
        // If the clone shared the shape object, adding a point to it below would also change the
        // original, whose count must stay at 4.
        Assert.NotSame(original.shapes[0], clone.shapes[0]);
        Assert.NotSame(original.generatedMesh, clone.generatedMesh);
        Assert.Equal(4, clone.generatedMesh!.vertexCount);

        clone.shapes[0].AddPoint(new Vector3(2, 0, 0));
        host.Step();
        Assert.Equal(8, clone.generatedMesh.vertexCount);
        Assert.Equal(4, original.generatedMesh!.vertexCount);
    }

    [Fact]
    public void TheMeshBuiltInPlaceMatchesACopiedBuildThroughModeAndSizeChanges()
    {
        var shape = new Shape { lineType = StrokeLineType.ScreenSpace, miterLimit = 1.5f };
        var r = MakeRenderer(shape);
        // CPU and shader vertices (the shader's carry their own uv1, normal and tangent) over each other's storage,
        // shrinking and growing past the lists' capacity
        foreach (var (points, useShader) in new[] { (40, false), (40, true), (10, false), (300, false), (5, true), (300, false), (12, false) })
        {
            // Clearing the lists directly does not mark the shape; the AddPoint calls that follow
            // do.
            shape.pointPositions.Clear(); shape.pointTypes.Clear(); shape.pointInTangents.Clear(); shape.pointOutTangents.Clear();
            shape.pointStrokeColors.Clear(); shape.pointStrokeWidths.Clear();
            for (int i = 0; i < points; i++)
                shape.AddPoint(ShapePointType.Smooth, new Vector3(i * 0.05f, (i % 3) * 0.2f, 0), Vector3.Zero, Vector3.Zero, new Vector4(i % 2, 0.5f, 1, 1), 2f + i % 4);
            r.useShader = useShader;
            host.Step();

            // A new helper and a new mesh each round, so the expected side cannot hold anything
            // from an earlier size or mode, while the renderer's mesh is reused throughout.
            var builder = new VertexHelper();
            // Only the CPU generator is given the mitre limit. In shader mode the limit does not
            // shape the vertices but travels in the property block.
            IStrokeMeshGenerator generator = useShader ? new FillMeshGeneratorGPU() : new FillMeshGenerator(1f) { miterLimit = shape.miterLimit };
            ShapeRenderer.GenerateStrokeMesh(generator, r.transform, shape, builder, 1, useShader, camera);
            var expected = new Mesh();
            builder.FillMesh(expected);

            AssertSameMesh(expected, r.generatedMesh!);
        }
    }

    /// <summary>
    /// Exact equality, with no tolerance. Triangles are compared for submesh 1, the stroke; a
    /// caller that cares about submesh 0 has to compare it itself.
    /// </summary>
    static void AssertSameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.vertices, actual.vertices);
        Assert.Equal(expected.colors, actual.colors);
        Assert.Equal(expected.uv0, actual.uv0);
        Assert.Equal(expected.uv1, actual.uv1);
        Assert.Equal(expected.normals, actual.normals);
        Assert.Equal(expected.tangents, actual.tangents);
        Assert.Equal(expected.subMeshCount, actual.subMeshCount);
        var want = new List<int>();
        var got = new List<int>();
        expected.GetTriangles(want, 1);
        actual.GetTriangles(got, 1);
        Assert.Equal(want, got);
        Assert.Equal(expected.bounds, actual.bounds);
    }

    /// <summary>
    /// The result depends on the arguments alone, so two calls give equal but separate shapes for
    /// two renderers. Every fourth point is a corner, and the widths cycle through 2, 3, 4 and 5.
    /// </summary>
    static Shape Wiggle(StrokeLineType lineType, int points)
    {
        var s = new Shape { lineType = lineType, bezierSubdivisions = 6, miterLimit = 1.5f };
        for (int i = 0; i < points; i++)
            s.AddPoint(i % 4 == 0 ? ShapePointType.Corner : ShapePointType.Smooth, new Vector3(i * 0.3f, (i % 3) * 0.4f, 0), Vector3.Zero, Vector3.Zero, new Vector4(i % 2, 0.5f, 1, 1), 2f + i % 4);
        return s;
    }

    /// <summary>
    /// The counts cover an unchanged shape, one that grows from 5 points to 30 after loading, and
    /// one that shrinks from 30 to 4.
    /// </summary>
    [Theory]
    [InlineData(StrokeLineType.ScreenSpace, 12, 12)]
    [InlineData(StrokeLineType.ObjectSpace, 12, 12)]
    [InlineData(StrokeLineType.ScreenSpace, 5, 30)]
    [InlineData(StrokeLineType.ScreenSpace, 30, 4)]
    public void ARendererPreparedWhileItsSceneLoadsDrawsTheSameMeshAsOneThatWasNot(StrokeLineType lineType, int atLoad, int inPlay)
    {
        ShapeRenderer? prepared = null;
        SceneObject? room = null;
        SceneManager.scenes[9] = () =>
        {
            var camObject = new SceneObject("Camera") { tag = "MainCamera" };
            camObject.transform.position = new Vector3(0, 0, -10);
            camObject.AddComponent<Camera>().orthographicSize = 5f;
            room = new SceneObject("Room");
            // The room is switched off before the cord is put in it, so the renderer does not tick
            // until the test activates the room.
            room.SetActive(false);
            var o = new SceneObject("Cord", room);
            o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>();
            prepared = o.AddComponent<ShapeRenderer>();
            prepared.shapes.Add(Wiggle(lineType, atLoad));
        };
        try { SceneManager.LoadSceneNow(9); }
        finally { SceneManager.scenes.Remove(9); }

        // built once and emptied: nothing drawn, the first late tick builds as if nothing had happened
        Assert.Equal(0, prepared!.generatedMesh!.vertexCount);
        // The mark must survive the preparation, or the first late tick would see nothing to do
        // and leave the mesh empty.
        Assert.True(prepared.shapes[0].hasChanged);
        if (inPlay != atLoad) prepared.shapes[0] = Wiggle(lineType, inPlay);
        // Created after the load, so this renderer gets no preparation and serves as the
        // reference.
        var plain = new SceneObject("Plain").AddComponent<ShapeRenderer>();
        plain.shapes.Add(Wiggle(lineType, inPlay));
        room!.SetActive(true);
        host.Step(2);

        // Without this check two empty meshes would count as a match.
        Assert.True(prepared.generatedMesh.vertexCount > 0);
        AssertSameMesh(plain.generatedMesh!, prepared.generatedMesh);
        Assert.Same(prepared.generatedMesh, prepared.meshFilter.sharedMesh);
        Assert.Empty(host.errors);
    }

    // a scene loaded again builds into the meshes its last one left: none of what they held may show
    [Theory]
    [InlineData(30, 4)]
    [InlineData(4, 30)]
    [InlineData(12, 0)]
    public void ARendererGivenTheMeshOfADestroyedOneBuildsWhatANewOneBuilds(int before, int points)
    {
        // no points: a shape drawn without a stroke, which makes no submesh
        Shape[] Shapes() => points == 0 ? [new Shape { drawStroke = false }] : [Wiggle(StrokeLineType.ObjectSpace, points)];
        var old = MakeRenderer(Wiggle(StrokeLineType.ScreenSpace, before), Wiggle(StrokeLineType.ObjectSpace, before));
        // Shapes() makes new objects on each call, so the renderers share no change marks. This
        // one is built while the old renderer is alive and therefore gets a mesh of its own.
        var fresh = MakeRenderer(Shapes());
        host.Step();
        var kept = old.generatedMesh!;
        Component.Destroy(old.sceneObject);
        host.Step();

        var reused = MakeRenderer(Shapes());
        host.Step();
        // Proves that the destroyed renderer's mesh really was taken over; otherwise the
        // comparison below would say nothing about leftovers.
        Assert.Same(kept, reused.generatedMesh);
        AssertSameMesh(fresh.generatedMesh!, kept);
        var want = new List<int>();
        var got = new List<int>();
        // AssertSameMesh covers only submesh 1, so leftover fill indices are looked for here.
        fresh.generatedMesh!.GetTriangles(want, 0);
        kept.GetTriangles(got, 0);
        Assert.Equal(want, got);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void AScreenSpaceStrokeThatCantBeBuiltAtLoadIsReportedByTheLateTickAsBefore()
    {
        ShapeRenderer? r = null;
        SceneManager.scenes[9] = () =>
        {
            // This scene creates no camera and the renderer is given none, so the screen-space
            // stroke cannot be converted from pixels.
            var o = new SceneObject("Cord");
            o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>();
            r = o.AddComponent<ShapeRenderer>();
            r.shapes.Add(Wiggle(StrokeLineType.ScreenSpace, 6));
        };
        try { SceneManager.LoadSceneNow(9); }
        finally { SceneManager.scenes.Remove(9); }
        // The failed attempt at load stays silent; the error comes from the first step, and the
        // mesh exists but is empty.
        Assert.Empty(host.errors);

        host.Step();
        Assert.Contains(host.errors, e => e.Contains("a screen-space stroke needs a camera"));
        Assert.Equal(0, r!.generatedMesh!.vertexCount);
    }
}
