/*
 * Floods the command queue to the mixer and checks that a command sent after the flood still takes
 * effect.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class CommandQueueTests
{
    // more than the ring to the mixer holds, all sent in one frame
    const int Flood = 20000;

    [Theory]
    [InlineData("stop", false)]
    [InlineData("destroy", false)]
    [InlineData("play", true)]
    public void WithTheQueueToTheMixerFullNoCommandIsDropped(string last, bool heard)
    {
        using var rig = new AudioRig();
        var busy = AudioRig.Source(AudioRig.Constant(48000, 0.25f), "busy");
        busy.Play();
        busy.Stop();
        var target = AudioRig.Source(AudioRig.Constant(48000, 0.5f), "target");
        target.loop = true;
        if (last != "play") target.Play();
        AudioEngine.Render(256);

        // The flood goes to a stopped source with end times of 100 s and later, far beyond what is
        // rendered, so it fills the queue without changing the sound.
        for (int i = 0; i < Flood; i++) busy.SetScheduledEndTime(100.0 + i);
        switch (last)
        {
            case "stop": target.Stop(); break;
            case "destroy": Component.Destroy(target.sceneObject); break;
            case "play": target.Play(); break;
        }
        rig.host.Step();

        var mono = AudioRig.Left(AudioEngine.Render(1024));
        // The last of 1024 frames is checked because a stopped sound first fades out.
        Assert.Equal(heard ? 0.5f : 0f, mono[^1]);
        if (last != "destroy") Assert.Equal(heard, target.isPlaying);
        Assert.Contains(rig.host.log, m => m.Contains("command queue full"));
    }
}
