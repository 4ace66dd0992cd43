/*
 * Checks how a Schalter turns the stretch of a pull cord into switches, sounds and listener calls.
 * Each test wires one to the rig's cord, starts the scene with Begin, takes hold of the handle
 * where needed and then plays a list of extensions through Extend. The counts are cumulative, so
 * the order of the extensions matters: a pull only counts again after the cord has gone slack.
 */
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Game.Tests.Mechanisms;

public class SchalterTests
{
    // the handle's end of the cord stays held while only the start moves: the extension is the test's to set
    static void Extend(MechanismRig rig, float extension)
    {
        // Set from StartAt and not from the current place, so extensions don't add up: 0.04 makes
        // the distance 1.04 against a rest length of 1, whatever came before.
        rig.start.transform.position = MechanismRig.StartAt + new Vector3(0f, extension, 0f);
        rig.scene.host.Run(0.2f);
    }

    [Theory]
    [InlineData(true, new[] { 0.04f }, 1)]
    [InlineData(true, new[] { 0.036f }, 1)]
    [InlineData(true, new[] { 0.03f }, 0)]
    [InlineData(false, new[] { 0.06f }, 0)]
    // held on: one switch however long, and hovering about the pull threshold does not re-arm
    [InlineData(true, new[] { 0.04f, 0.04f, 0.04f }, 1)]
    [InlineData(true, new[] { 0.04f, 0.03f, 0.04f }, 1)]
    [InlineData(true, new[] { 0.04f, 0.021f, 0.04f }, 1)]
    // slack below 0.02 arms the next switch
    [InlineData(true, new[] { 0.04f, 0.019f, 0.04f }, 2)]
    [InlineData(true, new[] { 0.04f, 0.01f, 0.04f, 0.01f, 0.04f }, 3)]
    public void AHeldPullSwitchesOnceAboveThePullThresholdAndAgainOnlyAfterGoingSlack(bool held, float[] extensions, int switches)
    {
        using var rig = new MechanismRig();
        var schalter = new SceneObject("Switch").AddComponent<Schalter>();
        schalter.cord = rig.cord;
        rig.Begin();
        // Without the hold the cord is stretched just the same, which shows that stretch alone
        // doesn't switch.
        if (held) rig.Hold();
        Assert.Equal(held, rig.handle.isGrabbed);

        foreach (float e in extensions) Extend(rig, e);
        Assert.Equal(switches, schalter.switchCount);
        Assert.Empty(rig.scene.host.errors);
    }

    static SoundDefinition Sound(string name)
    {
        var def = new SoundDefinition { name = name, spatialBlend = 0f };
        // Five silent seconds outlast the six extensions of 0.2 s each, so no sound ends during
        // the test and Playing can serve as a running total.
        def.clips.Add(AudioClip.Create(name, new float[5 * 48000], 1, 48000));
        return def;
    }

    /// <summary>
    /// Counts the instances that exist for this definition; it equals the number of times the sound
    /// was played only while none has finished.
    /// </summary>
    static int Playing(SoundDefinition def) => World.FindAll<SoundInstance>().Count(s => s.definition == def);

    [Fact]
    public void EachSwitchClicksAndTellsItsListenersAndEachSlackeningAfterAPullPlaysTheRelease()
    {
        using var rig = new MechanismRig();
        new SceneObject("Listener").AddComponent<AudioListener>();
        var schalter = new SceneObject("Switch").AddComponent<Schalter>();
        schalter.cord = rig.cord;
        schalter.clickSound = Sound("click");
        schalter.releaseSound = Sound("release");
        int told = 0;
        schalter.onSwitch.AddListener(() => told++);
        rig.Begin();
        rig.Hold();

        var heard = new List<(int switches, int clicks, int releases, int told)>();
        foreach (float e in new[] { 0.04f, 0.03f, 0.01f, 0.04f, 0.01f, 0.01f })
        {
            Extend(rig, e);
            heard.Add((schalter.switchCount, Playing(schalter.clickSound), Playing(schalter.releaseSound), told));
        }
        // The release sounds at the first 0.01 after a pull, not at 0.03, which isn't slack yet.
        // The last 0.01 changes nothing, since no pull came between it and the previous one.
        Assert.Equal(new[] { (1, 1, 0, 1), (1, 1, 0, 1), (1, 1, 1, 1), (2, 2, 1, 2), (2, 2, 2, 2), (2, 2, 2, 2) }, heard);
    }
}
