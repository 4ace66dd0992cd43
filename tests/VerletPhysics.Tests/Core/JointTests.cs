/*
 * Checks the base behaviour of joints through a subclass that is simply handed its offset and
 * force, so sharing, anchor caching and turning are tested apart from any real joint's maths. Work
 * comes in pairs that must run in order: CalculateJointForces before ApplyJointForces, and
 * CalculateRelaxationOffsets before ApplyOffsets. Bodies mostly start at the origin, so a final
 * position reads directly as the move. Offsets land at four fifths of their size: an offset of 1
 * moves a lone movable body by 0.8.
 */
using System.Numerics;
using VerletPhysics.Internal;

namespace VerletPhysics.Tests.Core;

public class JointTests
{
    /// <summary>Hands a given offset or force to the base, to test the sharing and moving on their own.</summary>
    sealed class ProbeJoint : VerletJointInternal
    {
        /// <summary>
        /// Set by a test before a pass. The overrides pass them on unchanged, whatever the bodies'
        /// positions or the time step, so the results show only what the base does with them.
        /// </summary>
        public Vector2 offset, force;
        public override void CalculateRelaxationOffsets() => AddOffsetsEqually(offset);
        protected override Vector2 GetJointForce(float deltaTime) => force;
        public Vector2 currentForce => jointForce;
    }

    /// <summary>
    /// Rotation is fixed unless a test asks otherwise, so an offset can only translate the body.
    /// Rotation is in degrees.
    /// </summary>
    static VerletBodyInternal Body(float x = 0f, float y = 0f, bool fixedPos = false, bool fixedRot = true, float rot = 0f)
    {
        var b = new VerletBodyInternal { isPositionFixed = fixedPos, isRotationFixed = fixedRot };
        b.SetPosition(new Vector2(x, y));
        b.SetRotation(rot);
        return b;
    }

    static void Near(Vector2 expected, Vector2 actual, int digits = 5)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    [Fact]
    public void Without_bodies_anchors_are_world_points_and_nothing_moves()
    {
        // Calls all four passes with a non-zero offset and force, so a missing null check on
        // either body would throw here.
        var j = new ProbeJoint { anchor = new Vector2(1f, 2f), connectedAnchor = new Vector2(3f, 4f), offset = Vector2.One, force = Vector2.One };
        Assert.Equal(new Vector2(1f, 2f), j.worldAnchor);
        Assert.Equal(new Vector2(3f, 4f), j.worldConnectedAnchor);
        j.CalculateJointForces(0.02f);
        j.ApplyJointForces();
        j.CalculateRelaxationOffsets();
        j.ApplyOffsets();
    }

    [Fact]
    public void World_anchors_follow_the_transform_hash_and_the_body()
    {
        // The quarter turn takes the anchor (1, 0) to (0, 1), and adding the position (1, 0) gives
        // (1, 1). After the move to (5, 0) the same turned anchor gives (5, 1).
        var body = Body(1f, 0f, rot: 90f);
        var j = new ProbeJoint { thisBody = body, anchor = new Vector2(1f, 0f) };
        Near(new Vector2(1f, 1f), j.worldAnchor);

        // a direct write is not seen until the body is marked
        body.position = new Vector2(5f, 0f);
        Near(new Vector2(1f, 1f), j.worldAnchor);
        body.SetTransformChanged();
        Near(new Vector2(5f, 1f), j.worldAnchor);

        // a different body with the same hash is noticed by identity
        var other = Body(-3f, 0f);
        while (other.transformHashId != body.transformHashId) other.SetTransformChanged();
        // With equal hashes, a cache keyed on the hash alone would still return (5, 1). The
        // unturned body at (-3, 0) must give (-2, 0).
        j.thisBody = other;
        Near(new Vector2(-2f, 0f), j.worldAnchor);

        // a zero anchor is the position itself, even on a turned, scaled body
        var scaled = Body(2f, 3f, rot: 45f);
        scaled.scale = new Vector3(3f, 3f, 1f);
        Assert.Equal(new Vector2(2f, 3f), new ProbeJoint { connectedBody = scaled }.worldConnectedAnchor);
    }

    [Fact]
    public void A_changed_anchor_value_needs_UpdateAnchor()
    {
        var body = Body(0f, 0f);
        // Both anchors sit on one body that never moves, so its hash stays the same and only the
        // two update calls can refresh the world anchors. Each call serves its own side.
        var j = new ProbeJoint { thisBody = body, anchor = new Vector2(1f, 0f), connectedBody = body, connectedAnchor = new Vector2(0f, 1f) };
        Assert.Equal(new Vector2(1f, 0f), j.worldAnchor);
        Assert.Equal(new Vector2(0f, 1f), j.worldConnectedAnchor);
        j.anchor = new Vector2(2f, 0f);
        j.connectedAnchor = new Vector2(0f, 2f);
        Assert.Equal(new Vector2(1f, 0f), j.worldAnchor);
        j.UpdateAnchor();
        j.UpdateConnectedAnchor();
        Assert.Equal(new Vector2(2f, 0f), j.worldAnchor);
        Assert.Equal(new Vector2(0f, 2f), j.worldConnectedAnchor);
    }

    /// <summary>
    /// A force of 2 is split into 1 and -1 when both bodies can move, and goes whole to the movable
    /// one when the other is fixed or absent. The last row shows that a connected body on its own
    /// gets the full -2 even when fixed.
    /// </summary>
    public static TheoryData<bool?, bool?, Vector2, Vector2> ForceCases => new()
    {
        // this movable?, connected movable? (null: absent) → force on this, on connected
        { true, true, new(1f, 0f), new(-1f, 0f) },
        { true, false, new(2f, 0f), Vector2.Zero },
        { true, null, new(2f, 0f), Vector2.Zero },
        { false, true, Vector2.Zero, new(-2f, 0f) },
        { null, false, Vector2.Zero, new(-2f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Joint_forces_are_shared_between_movable_bodies(bool? thisMovable, bool? connectedMovable, Vector2 onThis, Vector2 onConnected)
    {
        var a = thisMovable.HasValue ? Body(fixedPos: !thisMovable.Value) : null;
        var b = connectedMovable.HasValue ? Body(fixedPos: !connectedMovable.Value) : null;
        var j = new ProbeJoint { thisBody = a, connectedBody = b, force = new Vector2(2f, 0f) };
        j.CalculateJointForces(0.02f);
        Assert.Equal(new Vector2(2f, 0f), j.currentForce);
        j.ApplyJointForces();
        // The applied force is read back from lastForce after an Integrate call. An absent body
        // counts as zero, which matches the zero in its row.
        a?.Integrate(1f);
        b?.Integrate(1f);
        Assert.Equal(onThis, a?.lastForce ?? Vector2.Zero);
        Assert.Equal(onConnected, b?.lastForce ?? Vector2.Zero);
    }

    /// <summary>
    /// Each share is scaled by 0.8: two movable bodies get 0.5 * 0.8 = 0.4 in opposite directions,
    /// a single one gets 0.8. Two fixed bodies stay where they are.
    /// </summary>
    public static TheoryData<bool?, bool?, Vector2, Vector2> OffsetCases => new()
    {
        { true, true, new(0.4f, 0f), new(-0.4f, 0f) },
        { true, false, new(0.8f, 0f), Vector2.Zero },
        { false, true, Vector2.Zero, new(-0.8f, 0f) },
        { null, true, Vector2.Zero, new(-0.8f, 0f) },
        { false, false, Vector2.Zero, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(OffsetCases))]
    public void Offsets_are_shared_equally_and_applied_at_four_fifths(bool? thisMovable, bool? connectedMovable, Vector2 thisMove, Vector2 connectedMove)
    {
        var a = thisMovable.HasValue ? Body(fixedPos: !thisMovable.Value) : null;
        var b = connectedMovable.HasValue ? Body(fixedPos: !connectedMovable.Value) : null;
        var j = new ProbeJoint { thisBody = a, connectedBody = b, offset = new Vector2(1f, 0f) };
        j.CalculateRelaxationOffsets();
        j.ApplyOffsets();
        Near(thisMove, a?.position ?? Vector2.Zero);
        Near(connectedMove, b?.position ?? Vector2.Zero);
    }

    /// <summary>
    /// The turn is the angle between the anchor before and after the move: from (1, 0) to (1, 0.8)
    /// is atan2(0.8, 1) = 38.66 degrees. In the last row the anchor goes from 180 to about -141.34
    /// degrees; the raw difference of -321.34 must come out as +38.66.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, float> TurnCases => new()
    {
        // anchor (from the centre of mass), offset → move, turn in degrees
        { new(1f, 0f), new(0f, 1f), new(0f, 0.8f), 38.659805f },
        // 0.05 from the centre: half the move and half the angle
        { new(0.05f, 0f), new(0f, 1f), new(0f, 0.4f), 0.5f * MathF.Atan2(0.8f, 0.05f) * 57.29578f },
        // on the centre of mass a free body is not moved at all
        { Vector2.Zero, new(0f, 1f), Vector2.Zero, 0f },
        // a turn across the back of the circle takes the short way
        { new(-1f, 0f), new(0f, -1f), new(0f, -0.8f), 38.659805f },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void A_free_body_turns_about_its_centre_of_mass(Vector2 anchor, Vector2 offset, Vector2 move, float turn)
    {
        // Position and rotation start at zero, so the local anchor is also the world lever arm and
        // the final rotation is the turn itself.
        var body = Body(fixedRot: false);
        var j = new ProbeJoint { thisBody = body, anchor = anchor, offset = offset };
        j.CalculateRelaxationOffsets();
        j.ApplyOffsets();
        Near(move, body.position);
        Assert.Equal(turn, body.rotation, 3);
    }

    [Fact]
    public void A_rotation_fixed_body_only_translates()
    {
        var body = Body(fixedRot: true);
        var j = new ProbeJoint { thisBody = body, anchor = new Vector2(1f, 0f), offset = new Vector2(1f, 0f) };
        j.CalculateRelaxationOffsets();
        j.ApplyOffsets();
        Near(new Vector2(0.8f, 0f), body.position);
        Assert.Equal(0f, body.rotation);
    }

    [Fact]
    public void A_zero_scale_body_fails_the_pass_even_when_its_anchor_sits_on_its_centre()
    {
        var body = Body(fixedRot: false);
        // A zero x scale makes the transform's determinant zero. The scale is written directly, so
        // the body is marked as changed afterwards.
        body.scale = new Vector3(0f, 1f, 1f);
        body.SetTransformChanged();
        var j = new ProbeJoint { thisBody = body, offset = new Vector2(1f, 0f) };
        j.CalculateRelaxationOffsets();
        // Calculating the offsets succeeds; the exception comes from applying them, although a
        // free body held at its centre would not have moved anyway.
        var ex = Assert.Throws<InvalidOperationException>(j.ApplyOffsets);
        Assert.Equal("Can't invert matrix with determinant 0", ex.Message);
    }
}
