/*
 * Drives two components through a SoundRig host, handing the tap straight to the handler and
 * setting positions by hand, then reads the transform between steps.
 */
using System.Numerics;
using Engine;
using Game.Tests.Sound;

namespace Game.Tests.Visuals;

/// <summary>Small things that answer a tap: a hop away from the finger with a sound, and a roll as they move.</summary>
public class TapAnswerTests
{
    [Theory]
    [InlineData(0.5f, -1f)]    // a finger to the right pushes it left
    [InlineData(-0.5f, 1f)]
    public void ATappedThingHopsAwayFromTheFingerWithItsSoundAndLandsThere(float fingerX, float side)
    {
        using var rig = new SoundRig();
        var thing = new SceneObject("Nut", rig.owner);
        var hop = thing.AddComponent<TapHop>();
        hop.sound = SoundRig.Definition(SoundRig.Clip("knock", 0.2f));
        var finger = new SceneObject("Finger").AddComponent<InputHandle>();
        finger.position = new Vector3(fingerX, 0f, 0f);

        hop.OnPointerDown(finger);
        Assert.Contains(World.FindAll<SoundInstance>(), s => s.audioSource!.clip!.name == "knock");
        // Half the duration should land near the peak; the next run brings the total to one and a
        // half durations, so the final check sees the resting place with Y back at 0.
        rig.host.Run(hop.duration / 2f);
        Assert.InRange(thing.transform.localPosition.Y, hop.height * 0.9f, hop.height);
        rig.host.Run(hop.duration);
        Assert.Equal(new Vector3(side * hop.push, 0f, 0f), thing.transform.localPosition);
    }

    [Fact]
    public void AThingMovedAlongRollsByTheDistanceOverItsRadius()
    {
        using var rig = new SoundRig();
        var nut = new SceneObject("Nut");
        var roll = nut.AddComponent<RollAlong>();
        roll.radius = 0.05f;
        rig.host.Step();
        // Distance over radius is π/2, a quarter turn. Moving right rolls clockwise, so Z goes
        // from 0 to -90°, which reads back as 270°.
        nut.transform.position = new Vector3(0.05f * MathF.PI / 2f, 0f, 0f);
        rig.host.Step();
        Assert.Equal(270f, nut.transform.eulerAngles.Z, 0.01f);
    }
}
