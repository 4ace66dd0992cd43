/*
 * Checks how many particles an emitter holds, and which way they leave, as time passes in fixed
 * steps. Each test makes its own TestHost with frames of 0.1 s, so expected counts follow from the
 * number of steps. Particles come from the steady rate, from timed bursts or from a direct call to
 * Emit; the tests switch emissionEnabled off to look at the last two alone.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    [Fact]
    public void RateOverTimeEmitsSteadilyAndParticlesDieAtTheirLifetime()
    {
        using var host = new TestHost(frameTime: 0.1f);
        var e = new SceneObject("Flame").AddComponent<ParticleEmitter>();
        e.rateOverTime = 20f;
        e.startLifetime = 0.55f;
        // Five frames are 0.5 s, and 20 per second gives 10, all still younger than 0.55 s.
        host.Step(5);
        Assert.Equal(10, e.particleCount);
        host.Step(10);
        // 0.55 s of 20 per second, emitted in whole frames
        Assert.InRange(e.particleCount, 10, 12);
        e.emissionEnabled = false;
        // Six frames are 0.6 s, longer than the lifetime, so even a particle emitted just before
        // the switch is gone.
        host.Step(6);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void EmitNowWorksWithEmissionOffAndRespectsTheConeAndTheCap()
    {
        using var host = new TestHost(frameTime: 0.1f);
        var o = new SceneObject("Burst");
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -90f * Mathx.Deg2Rad);
        var e = o.AddComponent<ParticleEmitter>();
        e.emissionEnabled = false;
        e.coneAngle = 10f;
        e.startSpeed = 1f;
        e.maxParticles = 25;
        e.Emit(10);
        Assert.Equal(10, e.particleCount);
        foreach (var p in e.liveParticles)
        {
            // the object's up axis points along +x after the turn; every particle leaves within 10 degrees of it
            float angle = MathF.Abs(MathF.Atan2(p.velocity.Y, p.velocity.X)) * Mathx.Rad2Deg;
            Assert.True(angle <= 10.001f, $"angle {angle}");
            Assert.Equal(1f, p.velocity.Length(), 4);
        }
        // 10 are alive and the cap is 25, so just 15 of these 100 are added; the rest are dropped
        // without an error.
        e.Emit(100);
        Assert.Equal(25, e.particleCount);
    }

    // a scene loaded again gives its emitters the storage of the ones it destroyed
    [Fact]
    public void AnEmitterMadeAfterOneWasDestroyedStartsEmptyAndEmitsItsOwnParticles()
    {
        using var host = new TestHost(frameTime: 0.1f);
        // A cone angle of 0 sends the particles straight along the object's up axis, so their
        // direction tells which emitter they came from.
        ParticleEmitter Make(float turn)
        {
            var o = new SceneObject("Burst");
            o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * Mathx.Deg2Rad);
            var e = o.AddComponent<ParticleEmitter>();
            (e.emissionEnabled, e.coneAngle, e.maxParticles, e.startLifetime) = (false, 0f, 25, 5f);
            return e;
        }
        var old = Make(90f);
        old.Emit(25);
        Component.Destroy(old.sceneObject);
        host.Step();

        var e = Make(-90f);
        Assert.Equal(0, e.particleCount);
        e.Emit(10);
        Assert.Equal(10, e.particleCount);
        // The first emitter was turned by 90 degrees and shot towards -x, this one shoots towards
        // +x. A particle left over in reused storage would show by its negative x velocity or by
        // an age above 0.
        foreach (var p in e.liveParticles) Assert.True(p.velocity.X > 0.99f * e.startSpeed && p.age == 0f);
        e.Emit(100);
        Assert.Equal(25, e.particleCount);
    }

    [Fact]
    public void BurstsFireOnceAtTheirTime()
    {
        using var host = new TestHost(frameTime: 0.1f);
        var e = new SceneObject("B").AddComponent<ParticleEmitter>();
        e.emissionEnabled = false;
        e.startLifetime = 5f;
        // Two frames reach 0.2 s, short of 0.25; the third passes it and fires. The 5 s lifetime
        // keeps the 7 alive to the end, so a repeated burst would raise the count to 14. Bursts
        // fire although emissionEnabled is off.
        e.bursts = new[] { new ParticleEmitter.Burst { time = 0.25f, count = 7 } };
        host.Step(2);
        Assert.Equal(0, e.particleCount);
        host.Step(1);
        Assert.Equal(7, e.particleCount);
        host.Step(5);
        Assert.Equal(7, e.particleCount);
    }
}
