/*
 * Tests the spinning top: its spin, lift, boost, landings and drawing. The handle's distance from
 * the rail's end is the input, and the constructor wires rail, handle and top together with the
 * handle pulled far enough away to give none. Most tests set the top's state, place the handle
 * with Pull and call UpdatePhysics directly through Tick, so no host frames run and the time
 * passed is exactly the number of ticks times Dt. The last test steps the host instead, because it
 * looks at what is drawn between ticks.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Tests.Sound;
using VerletPhysics;

namespace Game.Tests.Mechanisms;

public sealed class GranatTests : IDisposable
{
    const float Dt = 0.02f;
    readonly SoundRig rig = new();
    readonly VerletBody handle;
    readonly Granat top;

    /// <summary>A top standing on the ground at y 0, its handle on an upright rail from y 1 (the rail's end).</summary>
    public GranatTests()
    {
        new SceneObject("Listener Map").AddComponent<VirtualAudioListener>().listenerTransforms.Add(rig.listener.transform);
        var rail = new SceneObject("Rail");
        rail.transform.position = new Vector3(1f, 1f, 0f);
        var railBody = rail.AddComponent<VerletBody>();
        railBody.isPositionFixed = true;
        handle = new SceneObject("Handle").AddComponent<VerletBody>();
        handle.isPositionFixed = true;
        var slider = rail.AddComponent<VerletSliderJoint>();
        slider.thisBody = railBody;
        slider.connectedBody = handle;

        var o = new SceneObject("Top");
        top = o.AddComponent<Granat>();
        top.slider = slider;
        top.bounceSound = SoundRig.Definition(SoundRig.Clip("landing", 0.3f));
        Pull(1f);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Puts the handle that far along its rail from the end.</summary>
    void Pull(float sliderPosition) => handle.position = new Vector2(1f, 1f + sliderPosition);

    void Tick(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++) top.UpdatePhysics(Dt);
    }

    /// <summary>
    /// Both grounded flags are set so that the next tick does not count as a landing, which would
    /// bounce the top and play a sound.
    /// </summary>
    void StandOnTheGround(float spin)
    {
        top.position = Vector3.Zero;
        top.velocity = Vector3.Zero;
        top.rotationVelocity = spin;
        top.wasGroundedOnce = top.prevGrounded = true;
    }

    static List<SoundInstance> Sounds() => World.FindAll<SoundInstance>();

    [Fact]
    public void ItIsCreatedAtItsStartHeightSpinningAndKeepsTheSceneHeightAsItsGround()
    {
        Assert.Equal((0f, 0f, 300f), (top.startGroundedY, top.groundedY, top.rotationVelocity));
        Assert.Equal(new Vector3(0f, 0.7f, 0f), top.position);
        Assert.Equal(0.7f, top.transform.position.Y);
    }

    [Theory]
    [InlineData(0.05f, 250f)]     // half input raises the spin to half of the largest
    [InlineData(0f, 500f)]
    [InlineData(-0.3f, 500f)]     // past the end is still full input
    [InlineData(0.09f, 50f)]
    public void PullingNearTheEndRaisesTheSpinToTheInputsShare(float sliderPosition, float spin)
    {
        // In the air, so that ground friction takes nothing from the spin.
        top.position = new Vector3(0f, 0.5f, 0f);
        top.rotationVelocity = 0f;
        Pull(sliderPosition);
        Tick();
        Assert.Equal(spin, top.rotationVelocity, 3);

        // A spin above the largest is cut to 500 within one tick.
        top.rotationVelocity = 600f;
        Tick();
        Assert.Equal(500f, top.rotationVelocity);
    }

    [Fact]
    public void HalfInputLiftsByHalfTheSpinShareOfTheHeightMultiplier()
    {
        StandOnTheGround(500f);
        top.position = new Vector3(0f, 0.07f, 0f);   // halfway to the float height: multiplier 15
        Pull(0.05f);
        Tick();
        // Input 0.5, full spin share 1 and multiplier 15 give a lift of 7.5 against a gravity of
        // 10, so -2.5. One tick of that, damped by the drag, leaves a velocity of about -0.049.
        float acceleration = 0.5f * 1f * 15f - 10f;
        Assert.Equal(acceleration * Dt * MathF.Exp(-Dt), top.velocity.Y, 5);
    }

    [Fact]
    public void WithoutInputTheSpinDecaysInTheAirAndStopsExactlyAtZeroOnTheGround()
    {
        top.position = new Vector3(0f, 50f, 0f);   // far up, so it stays in the air for the second
        Tick(50);
        // One second of decay at 0.1 per second takes 300 to about 271.
        Assert.Equal(300f * MathF.Exp(-0.1f), top.rotationVelocity, 1);

        StandOnTheGround(150f);
        Tick(50);
        // each tick decays by e^(−0.002), then the ground takes 2
        float q = MathF.Exp(-0.1f * Dt), q50 = MathF.Pow(q, 50);
        // Closed form of fifty rounds of "times q, minus 2": about 135.7 - 95.3 = 40.5.
        Assert.Equal(150f * q50 - 2f * (1f - q50) / (1f - q), top.rotationVelocity, 2);
        Tick(50);
        // Fifty more ticks would carry the spin below 0, so this shows that friction stops it at 0
        // and does not turn it backwards.
        Assert.Equal(0f, top.rotationVelocity);
    }

    [Theory]
    [InlineData(0.085f, 75f - 2f)]   // input 0.15: the ground still brakes it
    [InlineData(0.075f, 125f)]       // input 0.25: no friction
    public void GroundFrictionActsOnlyBelowAFifthOfTheInput(float sliderPosition, float spin)
    {
        StandOnTheGround(0f);
        top.gravity = 1000f;      // keeps it on the ground against the small lift
        Pull(sliderPosition);
        // The friction does not add up over the ticks: each one raises the spin to the input's
        // share again and then brakes it by 2 at most once.
        Tick(20);
        Assert.Equal(spin, top.rotationVelocity, 3);
    }

    [Fact]
    public void FullPullLiftsItOffToTheFloatHeightWhereItBuildsBoostThatDrainsWhenItSinks()
    {
        StandOnTheGround(0f);
        top.positionDrag = 6f;     // as the room sets it, so that it settles rather than coasting away
        Pull(0f);
        float highest = 0f;
        int boostedAt = -1;
        // 250 ticks are 5 seconds, time to lift off, settle and fill the boost.
        for (int i = 0; i < 250; i++)
        {
            Tick();
            highest = MathF.Max(highest, top.position.Y);
            // Keeps the first tick on which the top boosts; times Dt it gives the seconds checked
            // below.
            if (boostedAt < 0 && top.isBoosting) boostedAt = i;
        }
        Assert.InRange(top.position.Y, top.floatY - 0.03f, 0.45f);
        Assert.InRange(highest, top.floatY, 0.45f);
        Assert.InRange(boostedAt * Dt, 1f, 2.5f);
        Assert.Equal(1f, top.boost);

        Pull(0.2f);
        Tick(25);
        // Half a second without input takes half of the full boost, a drain of 1 per second.
        // Boosting has ended although some boost is left.
        Assert.Equal(0.5f, top.boost, 3);
        Assert.False(top.isBoosting);
    }

    [Fact]
    public void ABoostingTopWithItsGroundGoneHoversWhileHeldAndFallsWhenLetGo()
    {
        StandOnTheGround(0f);
        top.positionDrag = 6f;
        Pull(0f);
        // Three seconds, longer than the 2.5 that the boost may take to begin.
        Tick(150);
        // With the ground 10 units lower, the top can only keep its height by boosting.
        top.groundedY -= 10f;
        Tick(500);
        Assert.InRange(top.position.Y, top.floatY - 0.03f, 0.45f);
        Assert.True(top.isBoosting);

        // The handle stays at the rail's end, so switching the input off is what lets the top go.
        top.enableInput = false;
        Tick(50);
        Assert.True(top.position.Y < -0.6f, $"a top let go should have fallen out of view, at {top.position.Y}");
    }

    [Theory]
    [InlineData(-0.5f, 0.25f, 0.25f)]     // (0.25 − 0.02) / 0.28 of the landing's loudness
    [InlineData(-0.03f, 0.015f, 0f)]      // too soft to hear
    public void ALandingBouncesBackHalfItsSpeedWithASoundAsLoudAsTheBounce(float downward, float upward, float volume)
    {
        StandOnTheGround(0f);
        top.prevGrounded = false;
        // Gravity and drag are off, so the velocity reaches the ground unchanged and the bounce is
        // exactly half of it.
        top.gravity = 0f;
        top.positionDrag = 0f;
        top.velocity = new Vector3(0f, downward, 0f);
        Tick();
        Assert.Equal(upward, top.velocity.Y, 5);
        Assert.Equal(0f, top.position.Y);
        var sounds = Sounds();
        // The volume given only chooses between silence and one sound; the loudness itself is
        // worked out from the bounce, about 0.82 for 0.25.
        if (volume == 0f) Assert.Empty(sounds);
        else Assert.Equal(Mathx.InverseLerp(0.02f, 0.3f, upward), Assert.Single(sounds).normalizedVolume, 5);
    }

    [Fact]
    public void ItLandsFromItsStartOnceWithASoundAndIsSilentWhileItStaysDown()
    {
        Tick(400);
        Assert.True(top.wasGroundedOnce);
        Assert.Equal(0f, top.position.Y, 2);
        int landings = Sounds().Count;
        Assert.InRange(landings, 1, 8);   // the drop and its smaller bounces
        Tick(100);
        // Two more seconds at rest may not add a sound.
        Assert.Equal(landings, Sounds().Count);
    }

    [Fact]
    public void AFixedTopKeepsItsSpinInTheAirAndSettlesOnItsSpring()
    {
        top.isFixed = true;
        top.fixedPosition = 0.3f;
        top.positionDrag = 3f;
        Pull(0f);
        Tick(500);
        // Fixed in the air, the spin neither decays nor follows the full pull up to 500.
        Assert.Equal(300f, top.rotationVelocity);
        Assert.Equal(0.3f, top.position.Y, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AStepOfNoTimeOrNoNumberChangesNothing(float dt)
    {
        var before = (top.position, top.velocity, top.rotationVelocity, top.boost);
        top.UpdatePhysics(dt);
        // An endless step may move the top, so here it only has to leave a finite height no more
        // than 0.05 below the ground. The other values must leave the state exactly as it was.
        if (float.IsPositiveInfinity(dt)) Assert.True(float.IsFinite(top.position.Y) && top.position.Y >= -0.05f, $"at {top.position.Y}");
        else Assert.Equal(before, (top.position, top.velocity, top.rotationVelocity, top.boost));
    }

    [Fact]
    public void AHugeStepAfterAHitchLandsTheTopInsteadOfSinkingItThroughTheGround()
    {
        top.wasGroundedOnce = true;
        top.UpdatePhysics(10f);
        // at most one ordinary tick's fall below the ground, which the next tick lifts back
        Assert.InRange(top.position.Y, -0.05f, 0.7f);
        Assert.True(float.IsFinite(top.velocity.Y) && float.IsFinite(top.rotationVelocity));
    }

    [Fact]
    public void BetweenTicksItIsDrawnBetweenItsLastTwoHeightsAndItsFramesRunAtItsSpin()
    {
        var sprite = new SceneObject("Sprite", top.sceneObject);
        sprite.AddComponent<Engine.Rendering.SpriteRenderer>();
        var anim = sprite.AddComponent<SpriteAnimation>();
        var sheet = new Engine.Rendering.Texture(12, 1);
        for (int i = 0; i < 12; i++) anim.sprites.Add(new Engine.Rendering.Sprite(sheet, new Rect(i, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, $"top_{i:00}"));
        var noise = sprite.AddComponent<PerlinNoisePos>();
        // The frames have to be shorter than a physics tick; otherwise a top drawn only at its
        // ticks would pass as well.
        rig.host.frameTime = 1f / 144f;
        float previous = top.transform.position.Y;
        int moved = 0;
        for (int i = 0; i < 60; i++)
        {
            rig.host.Step();
            float y = top.transform.position.Y;
            if (y < previous) moved++;
            previous = y;
        }
        Assert.True(moved > 50, $"the falling top should move on nearly every frame at 144 Hz, moved on {moved} of 60");
        Assert.Equal(top.rotationVelocity, anim.fps);
        float h = Mathx.InverseLerp(0f, top.floatY, top.position.Y);
        // The shake grows with the height: none on the ground, (0.2, 0.1) at the float height.
        Assert.Equal(new Vector2(0.2f * h, 0.1f * h), noise.amplitude);
    }
}
