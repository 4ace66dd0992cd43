/*
 * Steps a tween frame by frame and compares the transform with the eased path worked out
 * independently from start, target and elapsed time.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Core;

public class TweenMoveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMoveFollowsTheEasedPathFromWhereItBeganAndLandsOnItsTarget(bool local)
    {
        using var host = new TestHost(frameTime: 0.1f);
        // The offset parent makes the two spaces differ: the object starts at local (1, 2, 0) but
        // world (11, 2, 0), so a mix-up of them would show.
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var obj = new SceneObject("Moved", parent);
        obj.transform.localPosition = new Vector3(1f, 2f, 0f);
        var t = obj.transform;
        var start = local ? t.localPosition : t.position;
        var to = start + new Vector3(3f, -1f, 0.5f);
        var handle = local ? Tween.MoveLocal(t, to, 1f, Ease.InOutSine) : Tween.Move(t, to, 1f, Ease.InOutSine);
        // The move lasts ten frames; the two extra ones, clamped to 1 in the expected value, show
        // that it does not overshoot.
        for (int frame = 1; frame <= 12; frame++)
        {
            host.Step();
            var expected = Vector3.Lerp(start, to, Tween.Evaluate(Ease.InOutSine, MathF.Min(1f, frame * 0.1f)));
            var at = local ? t.localPosition : t.position;
            Assert.True(Vector3.Distance(expected, at) < 1e-5f, $"frame {frame}: {at}, expected {expected}");
        }
        Assert.True(handle.isDone);
        Assert.Equal(to, local ? t.localPosition : t.position);
    }

    [Fact]
    public void AMoveWhoseTransformIsDestroyedEndsQuietly()
    {
        using var host = new TestHost(frameTime: 0.1f);
        var obj = new SceneObject("Moved");
        var handle = Tween.Move(obj.transform, new Vector3(5f, 0f, 0f), 1f);
        // The object goes after 0.2 of the 1 second, and the ten later steps run past the planned
        // end.
        host.Step(2);
        Component.Destroy(obj);
        host.Step(10);
        Assert.True(handle.isDone);
        Assert.Empty(host.errors);
    }
}
