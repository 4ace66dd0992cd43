/*
 * Covers the components that start sounds on their own, what a scene load does to sounds in play,
 * and the single virtual listener. Most tests create a SoundRig, prepare a component on an
 * inactive object, activate it and step the host, since a SoundSource asks for its sound while the
 * scene runs. The tests read the shared SoundDefinitionUtils container and its waiting count to
 * tell a playing instance from a pooled one. Static switches such as soundEnabled are changed
 * along the way, so the order of steps within a test matters.
 */
using Engine;
using Engine.Audio;

namespace Game.Tests.Sound;

public class SoundComponentsTests
{
    [Fact]
    public void ASoundSourcePlaysWhileEnabled()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("hum", 3f));
        def.loop = true;
        var holder = new SceneObject("Hum holder");
        holder.SetActive(false);
        var source = holder.AddComponent<SoundSource>();
        source.soundDefinition = def;
        source.startVolume = 0.5f;
        holder.SetActive(true);
        rig.host.Step();
        // Held in a local because source.instance turns null once the source is disabled, while
        // the pooled object still has to be examined.
        var instance = source.instance!;
        Assert.True(instance.isPlaying);
        Assert.True(instance.followOwner);
        Assert.Equal(0.5f, instance.normalizedVolume);

        source.enabled = false;
        rig.host.Step();
        // over for its holder; the pooled instance waits inactive for the next sound
        Assert.Null(source.instance);
        Assert.False(instance.sceneObject.activeSelf);
    }

    [Fact]
    public void AOneShotAskedForWhileSoundIsOffIsNeverHeardButASoundSourceStartsOnceSoundIsOn()
    {
        using var rig = new SoundRig();
        var hum = SoundRig.Definition(SoundRig.Clip("hum"));
        hum.loop = true;
        var click = SoundRig.Definition(SoundRig.Clip("click"));
        SoundDefinitionPlayer.soundEnabled = false;
        var holder = new SceneObject("Hum holder");
        holder.SetActive(false);
        var source = holder.AddComponent<SoundSource>();
        source.soundDefinition = hum;
        holder.SetActive(true);
        // Declined for good: the caller gets null and nothing is queued, unlike the source, which
        // keeps asking on later steps.
        Assert.Null(click.Play(holder, 1f, 1f));
        rig.host.Step(2);
        Assert.Null(source.instance);

        SoundDefinitionPlayer.soundEnabled = true;
        rig.host.Step(2);
        Assert.True(source.instance!.isPlaying);
        // A single child means that only the hum was created; a click remembered from the silent
        // time would have made a second.
        Assert.Equal(1, SoundDefinitionUtils.container.transform.childCount);
        Assert.Equal(0, SoundDefinitionUtils.waiting);

        // once playing it is not asked for again: a disabled source stays silent
        source.enabled = false;
        rig.host.Step(2);
        // The hum's instance has gone back to the pool, so the waiting count rises from 0 to 1.
        Assert.Equal(1, SoundDefinitionUtils.waiting);
    }

    [Fact]
    public void ASoundSourceDeclinedByTheMinimumDelayPlaysWhenTheDelayIsOver()
    {
        using var rig = new SoundRig();
        var hum = SoundRig.Definition(SoundRig.Clip("hum"));
        hum.loop = true;
        hum.minTimeDelay = 1f;
        // Another owner plays the definition first, which starts the delay of 1 that the holder's
        // source then runs into. Moving real time to 1.5 passes it, and the source succeeds by
        // itself on the next step.
        Assert.NotNull(hum.Play(rig.owner, 1f, 1f));
        var holder = new SceneObject("Hum holder");
        holder.SetActive(false);
        var source = holder.AddComponent<SoundSource>();
        source.soundDefinition = hum;
        holder.SetActive(true);
        rig.host.Step();
        Assert.Null(source.instance);
        rig.host.SetRealTime(1.5f);
        rig.host.Step();
        Assert.NotNull(source.instance);
    }

    [Fact]
    public void AStartRoundSoundPlaysOnceAtItsObject()
    {
        using var rig = new SoundRig();
        var state = new SceneObject("State");
        state.transform.position = new System.Numerics.Vector3(3, 0, 0);
        var start = state.AddComponent<StartRoundSound>();
        start.soundDef = SoundRig.Definition(SoundRig.Clip("gong"));
        start.Play();
        // The rig has played nothing else, so the first child is the gong. It is placed at the
        // object's position but does not follow it.
        var sound = SoundDefinitionUtils.container.transform.GetChild(0).sceneObject.GetComponent<SoundInstance>()!;
        Assert.Equal(state.transform.position, sound.transform.position);
        Assert.False(sound.followOwner);
    }

    [Fact]
    public void ASceneLoadLetsPlayingSoundsFadeOut()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("hum"));
        def.loop = true;
        def.fadeOutTime = 0.2f;
        var ball = new SceneObject("Ball");
        var sound = def.PlayFollowing(ball, 1f, 1f)!;
        rig.host.Step();

        // The scene table is static, so index 7 is registered only for this test and taken out
        // again in the finally block. The scene holds nothing but a listener, so the ball is not
        // recreated.
        SceneManager.scenes[7] = static () => new SceneObject("Listener").AddComponent<AudioListener>();
        try
        {
            SceneManager.LoadScene(7);
            rig.host.Step();
            Assert.False(ball.Exists());
            // The owner is gone after the load, yet its sound must outlive it long enough to run
            // the fade of 0.2.
            Assert.True(sound.Exists());

            Assert.True(rig.host.RunUntil(() => !sound.Exists(), 30));
            // Still readable on the destroyed component, and it tells a sound that faded out from
            // one that was cut off. The play that follows shows that the definition remains usable
            // afterwards.
            Assert.True(sound.isFadingOut);
            Assert.NotNull(def.Play(new SceneObject("New ball"), 1f, 1f));
        }
        finally { SceneManager.scenes.Remove(7); }
    }

    [Fact]
    public void TheVirtualListenerIsMadeOnTheRealOneAndASecondRemovesItself()
    {
        using var rig = new SoundRig();
        var found = VirtualAudioListener.Instance!;
        Assert.Same(rig.listener.sceneObject, found.sceneObject);
        Assert.Same(rig.listener.transform, found.GetListenerTransform(0));
        // Only index 0 has a listener; indices past the end or below zero return null instead of
        // throwing.
        Assert.Null(found.GetListenerTransform(1));
        Assert.Null(found.GetListenerTransform(-1));
        Assert.Same(rig.listener, found.realListener);

        var second = new SceneObject("Another").AddComponent<VirtualAudioListener>();
        rig.host.Step();
        // The newcomer reports the error and destroys itself, so code holding the first Instance
        // keeps a valid reference.
        Assert.Contains("Virtual Audio Listener already exists", rig.host.errors);
        Assert.False(second.Exists());
        Assert.Same(found, VirtualAudioListener.Instance);
    }
}
