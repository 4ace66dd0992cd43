/*
 * Checks the speed at which a Cord's length changes, with a frame time equal to the physics tick
 * so that each step measures one change.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Game.Tests.Mechanisms;

public class CordTests
{
    [Fact]
    public void TheLengthChangeSpeedIsTheChangeOfDistanceOverOnePhysicsTick()
    {
        // one physics tick per frame
        using var host = new TestHost(frameTime: Time.fixedDeltaTime);
        var start = new SceneObject("Cord Start");
        var end = new SceneObject("Cord End");
        end.transform.position = new Vector3(0f, -1f, 0f);
        var cord = new SceneObject("Cord").AddComponent<Cord>();
        cord.cordStart = start;
        cord.cordEnd = end;
        // The ends have been still, so the distance has not changed.
        host.Step(2);
        Assert.Equal(0f, cord.cordLengthChangeSpeed);

        end.transform.position = new Vector3(0f, -1.01f, 0f);
        host.Step();
        Assert.Equal(0.01f / Time.fixedDeltaTime, cord.cordLengthChangeSpeed, 3);

        host.Step();
        // The cord compares with the last tick's length, so the speed drops back to 0 once the end
        // rests again.
        Assert.Equal(0f, cord.cordLengthChangeSpeed);
    }
}
