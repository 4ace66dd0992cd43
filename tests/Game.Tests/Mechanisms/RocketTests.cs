/*
 * Checks the rocket's thrusters, lift, exhaust and picture by stepping a test scene and reading
 * the values its components leave behind. RocketFixture builds a rocket with gravity off and two
 * thrusters, each bound to a slider whose handle stays where a test pins it. A test moves a handle
 * through Pin, steps or runs the host, then reads activation, velocity or force, so time has to
 * pass between a change and its assertion. The fade test calls static functions only, and the last
 * two tests build a small scene of their own around a single component.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;
using VerletPhysics;

namespace Game.Tests.Mechanisms;

/// <summary>A weightless rocket on its column at x = 0 with two thrusters whose handles are pinned where a test puts them.</summary>
sealed class RocketFixture : IDisposable
{
    public const float TrackY = -1f;

    public readonly TestHost host = new(frameTime: 0.02f);
    public readonly Rocket rocket;
    public readonly Rigidbody2D body;
    public readonly ConstantForce2D push;
    public readonly ParticleEmitter exhaust;
    public readonly VerletBody leftHandle, rightHandle;

    public RocketFixture(float rocketX = 0f)
    {
        new SceneObject("Physics").AddComponent<VerletPhysicsSystem>();
        var column = new SceneObject("Column");
        var o = new SceneObject("Rocket", column);
        o.transform.localPosition = new Vector3(rocketX, 0f, 0f);
        body = o.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        body.angularDrag = 0f;
        o.AddComponent<BoxCollider2D>().size = new Vector2(0.15f, 0.4f);
        push = o.AddComponent<ConstantForce2D>();
        // Push and exhaust both start switched off, so finding them on later shows that the
        // rocket's start did it.
        push.enabled = false;
        rocket = o.AddComponent<Rocket>();
        exhaust = new SceneObject("Exhaust", o).AddComponent<ParticleEmitter>();
        exhaust.emissionEnabled = false;
        rocket.particles = exhaust;
        (rocket.leftThruster, rocket.leftSlider, leftHandle) = Side(o, -0.1f, true);
        (rocket.rightThruster, rocket.rightSlider, rightHandle) = Side(o, 0.1f, false);
    }

    /// <summary>
    /// Builds one thruster with its own slider. The track and handle get no parent, so they stay
    /// put while the rocket moves, and only Pin changes the slider's position.
    /// </summary>
    static (Thruster, VerletSliderJoint, VerletBody) Side(SceneObject rocket, float x, bool left)
    {
        var t = new SceneObject(left ? "Left" : "Right", rocket);
        t.transform.localPosition = new Vector3(x, -0.1f, 0f);
        var thruster = t.AddComponent<Thruster>();
        thruster.left = left;
        var flame = new SceneObject("Flame", t).AddComponent<ParticleEmitter>();
        flame.rateOverTime = 50f;
        thruster.particles = flame;
        thruster.burstParticles = new SceneObject("Burst", t).AddComponent<ParticleEmitter>();
        thruster.burstParticles.emissionEnabled = false;

        var track = new SceneObject("Track");
        // Ten times the thruster's offset sets the two tracks at x = -1 and x = 1, well apart from
        // each other and from the rocket.
        track.transform.position = new Vector3(x * 10f, TrackY, 0f);
        var trackBody = track.AddComponent<VerletBody>();
        trackBody.isPositionFixed = true;
        var handle = new SceneObject("Handle");
        // At 0.2 above the track the handle gives no activation, so a thruster is idle until a
        // test pins its handle lower.
        handle.transform.position = new Vector3(x * 10f, TrackY + 0.2f, 0f);
        var handleBody = handle.AddComponent<VerletBody>();
        handleBody.isPositionFixed = true;
        var slider = track.AddComponent<VerletSliderJoint>();
        slider.thisBody = trackBody;
        slider.connectedBody = handleBody;
        return (thruster, slider, handleBody);
    }

    /// <summary>Puts a handle at a slider position and lets the simulation see it.</summary>
    public void Pin(VerletBody handle, float sliderPosition)
    {
        // The slider position is measured up from the track, so -0.2 puts the handle at y = -1.2.
        // X is kept, as the handle has to stay on its own track's line.
        handle.position = new Vector2(handle.position.X, TrackY + sliderPosition);
        host.Step();
    }

    public void Dispose() => host.Dispose();
}

public class RocketTests
{
    [Fact]
    public void AHandleFiresItsThrusterByHowCloseItIsToItsSlidersEndButNotInTheFirstThirdOfASecond()
    {
        using var f = new RocketFixture();
        f.Pin(f.leftHandle, -0.2f);
        // With the step inside Pin about 0.22 s have passed, still under a third of a second, so a
        // handle that would otherwise give full activation gives none. The next run brings the
        // time to about 0.42 s.
        f.host.Run(0.2f);
        Assert.Equal(0f, f.rocket.leftThruster!.normalizedActivation);

        f.host.Run(0.2f);
        // Activation falls in a straight line from 1 at position 0 to 0 at position 0.1, so 0.05
        // gives 0.5. Positions outside that span are clamped, as -0.2 and 0.3 show.
        foreach (var (position, activation) in new[] { (-0.2f, 1f), (0f, 1f), (0.05f, 0.5f), (0.1f, 0f), (0.3f, 0f) })
        {
            f.Pin(f.leftHandle, position);
            // One frame more than Pin's own, so the result doesn't hang on whether the thruster or
            // the slider updates first within a frame.
            f.host.Step();
            Assert.Equal(activation, f.rocket.leftThruster.normalizedActivation, 3);
            Assert.Equal(0f, f.rocket.rightThruster!.normalizedActivation);
        }
        Assert.Empty(f.host.errors);
    }

    /// <summary>
    /// With a limit of 4 degrees a tilt of 2 leaves 1 - 2/4 = 0.5 on the right side, and a tilt of
    /// 30 is clamped to 0. Full turns drop out first: 358 counts as -2 and -721 as -1, which leaves
    /// the left side 0.5 and 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(4f, 1f, 0f)]
    [InlineData(30f, 1f, 0f)]
    [InlineData(-2f, 0.5f, 1f)]
    [InlineData(358f, 0.5f, 1f)]
    [InlineData(-721f, 0.75f, 1f)]
    public void EachThrusterFadesAsTheTopLeansAwayFromItsSide(float rotation, float left, float right)
    {
        float tilt = Thruster.SignedAngle(rotation);
        Assert.Equal(left, Thruster.Fade(tilt, left: true, maxAngle: 4f), 4);
        Assert.Equal(right, Thruster.Fade(tilt, left: false, maxAngle: 4f), 4);
    }

    [Fact]
    public void ABurstThrusterPushesFullyUntilTheLaunchThenFollowsItsHandleAgain()
    {
        using var f = new RocketFixture();
        // A single thruster pushes off centre and would turn the rocket; the tilt would then fade
        // its force and spoil the velocities compared below.
        f.body.constraints = RigidbodyConstraints2D.FreezeRotation;
        f.host.Run(0.5f);
        var left = f.rocket.leftThruster!;
        left.idleForce = 2f;
        left.force = 5f;

        left.Burst();
        // Read before any step: the burst emits its particles within the call itself.
        Assert.Equal(10, left.burstParticles!.particleCount);
        f.host.Step();
        // Taken one step after the burst, so the kick can be subtracted and only the steady push
        // of the following second is measured.
        float kicked = f.body.velocity.Y;
        Assert.True(kicked > 0f, "the burst kicks the rocket up");
        f.host.Run(1f);
        // full idle push at the side's position, with the handle itself at rest
        Assert.Equal(0f, left.normalizedActivation);
        // An idle force of 2 over one second adds about 2 / mass to the speed, and the range
        // allows a quarter either way. A push at the full force of 5 would fall outside it.
        Assert.InRange(f.body.velocity.Y - kicked, 1.5f / f.body.mass, 2.5f / f.body.mass);

        f.rocket.started = true;
        // Clears the speed gained so far. The handle still rests at 0.2, so a rocket that stays
        // near zero shows that the burst's push has ended.
        f.body.velocity = Vector2.Zero;
        f.host.Run(0.5f);
        Assert.InRange(f.body.velocity.Y, -0.01f, 0.01f);

        // A position of -0.1 lies below the slider's zero and so gives full activation.
        f.Pin(f.leftHandle, -0.1f);
        f.host.Run(0.5f);
        Assert.True(f.body.velocity.Y > 0.5f, $"after the launch the handle drives it at full force, {f.body.velocity.Y}");
        Assert.Empty(f.host.errors);
    }

    [Fact]
    public void OnceStartedTheLiftGrowsBy0055ASecondWithTheExhaustRunning()
    {
        using var f = new RocketFixture();
        f.push.relativeForce = new Vector2(0f, 1f);
        // A whole second without a start has to leave the force at exactly 1; growth counted from
        // the scene's beginning would show here.
        f.host.Run(1f);
        Assert.False(f.push.enabled);
        Assert.False(f.exhaust.emissionEnabled);
        Assert.Equal(1f, f.push.relativeForce.Y);

        f.rocket.started = true;
        f.host.Run(2f);
        Assert.True(f.push.enabled);
        Assert.True(f.exhaust.emissionEnabled);
        // Two seconds at 0.055 each add 0.11 to the 1 set above.
        Assert.Equal(1.11f, f.push.relativeForce.Y, 3);
        Assert.Empty(f.host.errors);
    }

    [Fact]
    public void ARocketOffItsColumnIsPulledBack()
    {
        using var f = new RocketFixture(rocketX: 0.3f);
        // The starting frames are left out: the speed is read after them, and the difference over
        // one further step gives the force as mass × change / 0.02.
        f.host.Step(2);
        float before = f.body.velocity.X;
        f.host.Step();
        // -0.3 × 10 = -3 newtons for one 0.02 s step
        Assert.InRange((f.body.velocity.X - before) * f.body.mass / 0.02f, -3.05f, -2.9f);
    }

    [Fact]
    public void TheExhaustNarrowsAndItsParticlesLiveLongerAsTheRocketClimbs()
    {
        using var host = new TestHost();
        var o = new SceneObject("Exhaust");
        var emitter = o.AddComponent<ParticleEmitter>();
        o.AddComponent<RocketParticles>();
        // Both values run in a straight line between y = 0 and y = 0.5 and are clamped outside.
        // Halfway, at 0.25, the angle is (20 + 5) / 2 = 12.5 and the lifetime (0.4 + 1) / 2 = 0.7.
        foreach (var (y, angle, life) in new[] { (-1f, 20f, 0.4f), (0f, 20f, 0.4f), (0.25f, 12.5f, 0.7f), (0.5f, 5f, 1f), (9f, 5f, 1f) })
        {
            o.transform.position = new Vector3(0f, y, 0f);
            host.Step();
            Assert.Equal(angle, emitter.coneAngle, 3);
            Assert.Equal(life, emitter.startLifetime, 3);
        }
    }

    [Fact]
    public void ThePictureFollowsTheSidewaysOffsetFromWhereTheRocketBegan()
    {
        using var host = new TestHost();
        var sheet = new Texture(8, 1);
        var o = new SceneObject("Picture");
        // Beginning at x = 5 tells an offset from the starting place apart from a plain world x.
        o.transform.position = new Vector3(5f, 0f, 0f);
        var renderer = o.AddComponent<SpriteRenderer>();
        var picture = o.AddComponent<RocketSprite>();
        // The names go in out of order while the expected pictures run from a to e, left to right,
        // so the result depends on the component sorting them by name.
        foreach (var n in "dbeac")
            picture.sprites.Add(new Sprite(sheet, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, n.ToString()));
        // Has to run before the loop moves the object, because this first frame is where the
        // picture takes x = 5 as its origin.
        host.Step();

        // five pictures over ±1: half the range right shows the fourth, a quarter the middle (2.5 rounds to even)
        foreach (var (offset, shown) in new[] { (0f, "c"), (0.5f, "d"), (0.25f, "c"), (-1f, "a"), (3f, "e"), (-0.75f, "a") })
        {
            // An offset of -0.75 gives (-0.75 + 1) / 2 × 4 = 0.5, which rounds to the even 0 and
            // shows "a". Offsets past ±1, such as 3, stay on the last picture.
            o.transform.position = new Vector3(5f + offset, 1f, 0f);
            host.Step();
            Assert.Equal(shown, renderer.sprite!.name);
        }
    }
}
