/*
 * Checks the debug shapes by reading back the line segments they leave in DebugDraw.current. Each
 * test opens a scene and turns on development mode, then either steps bodies and joints that have
 * debug set or calls a drawing helper directly. The helpers Lines and HasLine pick segments out of
 * that list by colour or by end points. The list, the development switch and the EditorLines
 * colour and matrix are static state, so drawing must leave that colour and matrix as it found
 * them.
 */
using System.Numerics;
using DebugDrawing;
using Engine;
using Engine.Rendering;
using VerletPhysics.Tests.Components;
using Mode = VerletPhysics.Internal.VerletSliderJointInternal.MinMaxMode;

namespace VerletPhysics.Tests.Drawing;

public class DebugDrawingTests
{
    static List<DebugDraw.Line> Lines(Color color)
    {
        var found = new List<DebugDraw.Line>();
        foreach (var l in DebugDraw.current) if (l.color == color) found.Add(l);
        return found;
    }

    /// <summary>
    /// Direction matters: a segment drawn from b to a does not match.
    /// </summary>
    static bool HasLine(Vector3 a, Vector3 b, float tolerance = 1e-4f)
    {
        foreach (var l in DebugDraw.current)
            if (Vector3.Distance(l.a, a) < tolerance && Vector3.Distance(l.b, b) < tolerance) return true;
        return false;
    }

    [Fact]
    public void A_debug_body_draws_its_point_and_arrows_only_in_development_mode()
    {
        using var scene = new VerletScene();
        var body = VerletScene.Body("Bob", new Vector3(1f, 1f, 0f));
        body.debug = true;
        // Debug is on but development mode is off, so three steps must leave no line at all.
        scene.host.Step(3);
        Assert.Empty(DebugDraw.current);

        DevMode.enabled = true;
        scene.host.Step();
        var point = Lines(Color.Blue);
        Assert.Equal(3, point.Count);
        Assert.All(point, l => Assert.True(l.depthTest));
        // An arrow with a head comes to 187 lines: one shaft, four cone edges and two circles of
        // 91 lines.
        Assert.Equal(187, Lines(Color.Red).Count);
        Assert.Equal(187, Lines(Color.Green).Count);
        var p = new Vector3(body.internalObj.position, 0f);
        Assert.True(HasLine(p, p + new Vector3(body.velocity * 0.02f, 0f)));
        Assert.True(HasLine(p, p + new Vector3(body.internalObj.lastForce * 0.02f, 0f)));

        // drawn frames drop the one-frame arrows; the crosses last a second
        RenderSystem.Install();
        try
        {
            scene.host.Step();
            // The three lines of the previous frame's cross are still alive beside the three new
            // ones, while the arrows are already gone.
            Assert.Equal(6, Lines(Color.Blue).Count);
            Assert.Empty(Lines(Color.Red));
            body.debug = false;
            // With debug off no new cross is added, and 1.1 s outlasts the one second that the old
            // ones live.
            scene.host.Run(1.1f);
            Assert.Empty(DebugDraw.current);
        }
        finally
        {
            // Runs even when an assertion fails, so the installed renderer does not leak into
            // other tests.
            RenderSystem.Uninstall();
        }
    }

    [Fact]
    public void Crosses_are_centred_and_the_drawing_colour_is_restored()
    {
        using var scene = new VerletScene();
        DevMode.enabled = true;
        EditorLines.color = Color.Magenta;
        DebugExtension.DrawPoint(new Vector3(1f, 2f, 3f), Color.Cyan, 0.5f);
        Assert.Equal(Color.Magenta, EditorLines.color);
        // The size is the full length of a bar: 0.5 reaches 0.25 to either side, here from y =
        // 2.25 to 1.75.
        Assert.True(HasLine(new Vector3(1f, 2.25f, 3f), new Vector3(1f, 1.75f, 3f)));
        Assert.True(HasLine(new Vector3(1.25f, 2f, 3f), new Vector3(0.75f, 2f, 3f)));
        Assert.True(HasLine(new Vector3(1f, 2f, 3.25f), new Vector3(1f, 2f, 2.75f)));
        Assert.Equal(3, Lines(Color.Cyan).Count);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f)]
    public void An_ellipse_is_91_lines_in_the_plane_across_up(float ux, float uy, float uz)
    {
        using var scene = new VerletScene();
        DevMode.enabled = true;
        var up = new Vector3(ux, uy, uz);
        var centre = new Vector3(1f, -1f, 0.5f);
        // A clear colour falls back to white, and a zero up vector to the y axis.
        DebugExtension.DrawEllipse(centre, up, Color.Clear, new Vector2(0.5f, 2f));
        var lines = DebugDraw.current;
        Assert.Equal(91, lines.Count);
        // The outline opens with a line of zero length at its starting point; the other 90 lines
        // of 4 degrees each close the full 360.
        Assert.Equal(lines[0].a, lines[0].b);
        Assert.All(lines, l => Assert.Equal(Color.White, l.color));
        Vector3 n = up == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(up);
        // Tracks the nearest and farthest outline points. At 88 and 92 degrees the distance is
        // about 0.5046, which is why the lower bound below has some room.
        float shortest = float.MaxValue, longest = 0f;
        foreach (var l in lines)
        {
            Assert.Equal(0f, Vector3.Dot(l.b - centre, n), 4);
            float r = Vector3.Distance(l.b, centre);
            shortest = MathF.Min(shortest, r);
            longest = MathF.Max(longest, r);
        }
        // radius.y along the first axis, where the outline starts
        Assert.Equal(2f, Vector3.Distance(lines[0].a, centre), 4);
        // the 4 degree steps miss the minor axis at 90 degrees by 2
        Assert.InRange(shortest, 0.5f, 0.51f);
        Assert.Equal(2f, longest, 3);
    }

    [Fact]
    public void A_2D_arrow_ends_in_two_barbs_swept_back()
    {
        using var scene = new VerletScene();
        DevMode.enabled = true;
        VerletDebugExtension.DrawArrow2D(Vector3.Zero, new Vector3(1f, 0f, 0f), Color.Yellow, 0.1f);
        Assert.Equal(3, Lines(Color.Yellow).Count);
        Assert.True(HasLine(Vector3.Zero, new Vector3(1f, 0f, 0f)));
        // A head size of 0.1 puts the barb ends 0.1 behind the tip and 0.1 to either side.
        Assert.True(HasLine(new Vector3(1f, 0f, 0f), new Vector3(0.9f, -0.1f, 0f)));
        Assert.True(HasLine(new Vector3(1f, 0f, 0f), new Vector3(0.9f, 0.1f, 0f)));
    }

    [Fact]
    public void A_cone_closes_its_four_edges_with_circles_at_the_end_and_the_middle()
    {
        using var scene = new VerletScene();
        DevMode.enabled = true;
        VerletDebugExtension.DebugCone(Vector3.Zero, new Vector3(0f, 2f, 0f), Color.Red, 45f, 3f, false);
        var lines = DebugDraw.current;
        Assert.Equal(4 + 2 * 91, lines.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(Vector3.Zero, lines[i].a);
            Assert.Equal(2f, lines[i].b.Y, 4);
            // The angle is measured from the axis to an edge, so 45 degrees over a length of 2
            // gives an end radius of 2 * tan 45 = 2.
            Assert.Equal(2f, new Vector2(lines[i].b.X, lines[i].b.Z).Length(), 4);
        }
        Assert.All(lines, l => Assert.False(l.depthTest));
        // The lines come as four edges, the end circle, then the middle circle, so this index is
        // the sixth line of the middle one, where the radius is half as large.
        Assert.Equal(1f, new Vector2(lines[4 + 91 + 5].b.X, lines[4 + 91 + 5].b.Z).Length(), 4);
    }

    [Fact]
    public void Joints_draw_their_anchors_and_slider_axis_in_development_mode()
    {
        using var scene = new VerletScene();
        var frame = VerletScene.Body("Frame", new Vector3(2f, 0f, 0f), isFixed: true);
        // The quarter turn carries the anchor (0, 0.5) to (-0.5, 0), so it lies at world (1.5, 0),
        // and the slider's local y axis points along world -x. Both bodies are fixed, so stepping
        // does not disturb these positions.
        frame.transform.rotation = Mathx.RotationZ(90f);
        var puck = VerletScene.Body("Puck", new Vector3(2f, 0.5f, 0f), isFixed: true);
        var slider = puck.AddComponent<VerletSliderJoint>();
        slider.thisBody = frame;
        slider.connectedBody = puck;
        slider.anchor = new Vector2(0f, 0.5f);
        slider.minMaxMode = Mode.Constrain;
        slider.max = 1f;
        slider.debug = true;
        scene.host.Step();
        Assert.Empty(DebugDraw.current);

        DevMode.enabled = true;
        scene.host.Step();
        // the range runs along the frame's local y from the anchor: world (1.5, 0) to (0.5, 0)
        Assert.True(HasLine(new Vector3(1.5f, 0f, 0f), new Vector3(0.5f, 0f, 0f)));
        var yellow = Lines(Color.Yellow);
        Assert.Equal(3 + 3 + 3, yellow.Count);
        Assert.True(HasLine(new Vector3(2f, 0.5f, 0f), new Vector3(1.5f, 0f, 0f)));
        Assert.Equal(Color.White, EditorLines.color);
        Assert.Equal(Matrix4x4.Identity, EditorLines.matrix);
    }
}
