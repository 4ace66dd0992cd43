/*
 * Checks that static engine state does not leak from one TestHost to the next. The tests dirty
 * that state inside one host, dispose it, and then look at what a later host, or the code after
 * disposal, sees. Besides settings and lists this covers physics results, which must repeat
 * exactly, the real-time clock, the supply of mixer groups, and resets registered through
 * EngineState.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;
using Engine.Tests.Physics2D;
using P = Engine.Physics2D.Physics2D;

namespace Engine.Tests.Core;

/// <summary>A fresh test host starts from the engine's defaults, whatever the test before left behind.</summary>
public class EngineStateTests
{
    /// <summary>
    /// Held in a field so that the delegate added in the first host is the very one searched for in
    /// the second.
    /// </summary>
    static readonly Action customSystem = () => { };
    /// <summary>
    /// Counts calls of the Loaded handler that the first host leaves subscribed; it stays 0 if that
    /// handler is gone when the second host loads a scene.
    /// </summary>
    static int loadedHeard;

    [Theory]
    [InlineData("physics settings")]
    [InlineData("layer names")]
    [InlineData("asset cache")]
    [InlineData("scene builders and handlers")]
    [InlineData("system lists")]
    [InlineData("development mode")]
    [InlineData("random numbers")]
    [InlineData("time scale")]
    [InlineData("catch-up")]
    public void ANewTestHostStartsFromTheDefaultsWhateverTheLastOneLeft(string state)
    {
        using (new TestHost())
        {
            // A label must be spelled alike in the attributes, here and in the checking switch,
            // since an unknown one matches no case in either.
            switch (state)
            {
                case "physics settings": P.gravity = new Vector2(1f, 2f); P.IgnoreLayerCollision(3, 4); P.queriesHitTriggers = false; break;
                case "layer names": Layers.Define(20, "Leftover"); break;
                case "asset cache": Assets.Add("made/in/code.png", new Texture(1, 1)); break;
                case "scene builders and handlers":
                    SceneManager.scenes[9] = () => new SceneObject("Nine");
                    SceneManager.Loaded += _ => loadedHeard++;
                    break;
                case "system lists":
                    EngineLoop.physicsSystems.Add(customSystem);
                    EngineLoop.frameSystems.Add(customSystem);
                    EngineLoop.drawSystems.Add(customSystem);
                    break;
                case "development mode": DevMode.enabled = true; DevMode.startVignette = 3; DevMode.isPlaying = false; break;
                case "random numbers": Rng.Seed(12345); _ = Rng.value; break;
                case "time scale": Time.timeScale = 3f; Time.fixedDeltaTime = 0.01f; break;
                // 0.019 s is just short of the 0.02 s step, so the time stays owed. If it carried
                // over, the 0.01 s frame in the next host would make 0.029 s and run a tick.
                case "catch-up": EngineLoop.Frame(0.019f); break;
            }
        }

        using var host = new TestHost();
        switch (state)
        {
            case "physics settings":
                Assert.Equal(new Vector2(0f, -9.81f), P.gravity);
                Assert.False(P.GetIgnoreLayerCollision(3, 4));
                Assert.True(P.queriesHitTriggers);
                break;
            case "layer names": Assert.Equal(-1, Layers.NameToLayer("Leftover")); break;
            case "asset cache": Assert.ThrowsAny<Exception>(() => Assets.Load<Texture>("made/in/code.png")); break;
            case "scene builders and handlers":
                Assert.False(SceneManager.scenes.ContainsKey(9));
                // An empty builder is enough, because it is the load itself that a surviving
                // handler would count.
                SceneManager.scenes[1] = () => { };
                SceneManager.LoadSceneNow(1);
                Assert.Equal(0, loadedHeard);
                break;
            case "system lists":
                Assert.DoesNotContain(customSystem, EngineLoop.physicsSystems);
                Assert.DoesNotContain(customSystem, EngineLoop.frameSystems);
                Assert.DoesNotContain(customSystem, EngineLoop.drawSystems);
                // the engine's own stay: a body still falls
                var body = new SceneObject("Ball").AddComponent<Rigidbody2D>();
                host.Step(10);
                Assert.True(body.position.Y < -0.01f, $"the physics world should still step, the ball is at {body.position}");
                break;
            case "development mode": Assert.Equal((false, -1, true), (DevMode.enabled, DevMode.startVignette, DevMode.isPlaying)); break;
            case "random numbers":
                // The default seed is not written here; instead a further host, opened while this
                // one is alive, must give the same first number.
                float first = Rng.value;
                using (new TestHost()) Assert.Equal(first, Rng.value);
                break;
            case "time scale": Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime)); break;
            case "catch-up":
                EngineLoop.Frame(0.01f);
                Assert.Equal(0, EngineLoop.lastPhysicsTicks);
                break;
        }
    }

    /// <summary>Twenty balls poured into a box for three seconds: where each ends, to the bit.</summary>
    static List<(float, float, float)> Pour()
    {
        using var host = new TestHost(PhysicsFixture.Step);
        PhysicsFixture.Box(new Vector2(0f, -0.05f), new Vector2(1f, 0.1f));
        PhysicsFixture.Box(new Vector2(-0.55f, 0.5f), new Vector2(0.1f, 1f));
        PhysicsFixture.Box(new Vector2(0.55f, 0.5f), new Vector2(0.1f, 1f));
        var balls = new List<Rigidbody2D>();
        // Heights differ by 0.12 and the radii of two neighbours add up to at most 0.056 + 0.058 =
        // 0.114, so no ball starts out overlapping another.
        for (int i = 0; i < 20; i++) balls.Add(PhysicsFixture.Ball(new Vector2(-0.3f + 0.03f * i, 0.2f + 0.12f * i), radius: 0.05f + 0.002f * (i % 5)));
        host.Step(150);
        return balls.Select(b => (b.position.X, b.position.Y, b.rotation)).ToList();
    }

    [Fact]
    public void PhysicsRunTheSameInAFreshHostWhateverBodiesTheLastOneHeld()
    {
        var first = Pour();
        // a test before that made and dropped other shapes, in another order
        using (var host = new TestHost(PhysicsFixture.Step))
        {
            var made = new List<SceneObject>();
            for (int i = 0; i < 37; i++) made.Add(PhysicsFixture.Ball(new Vector2(0.2f * i, 3f), radius: 0.04f).sceneObject);
            host.Step(5);
            // Every third of the 37 goes, 13 in all, which leaves gaps among the bodies still held
            // when the host closes. The steps before and after let the bodies be simulated first
            // and the removal take effect.
            for (int i = 0; i < made.Count; i += 3) Component.Destroy(made[i]);
            host.Step(5);
        }
        // Compared ball by ball without tolerance.
        Assert.Equal(first, Pour());
    }

    [Fact]
    public void ATestHostsRealClockMovesWithItsFramesAndGoesBackToTheWallAfter()
    {
        using (var host = new TestHost())
        {
            host.Step(90);
            // 90 frames at the host's default of 1/60 s.
            Assert.Equal(1.5, Time.realtimeSinceStartupAsDouble, 5);
        }
        Assert.False(Time.realTimeFollowsFrames);
    }

    [Fact]
    public void MixerGroupsGoWithEachResetSoTestsNeverRunOutOfThem()
    {
        // Nothing is asserted: three groups a round would add up to 300 if they outlived their
        // host, and the test passes if no Parse throws.
        for (int i = 0; i < 100; i++)
        {
            using var host = new TestHost();
            AudioMixer.Parse("m", """{ "groups": [ { "name": "Master" }, { "name": "A", "parent": "Master" }, { "name": "B", "parent": "Master" } ] }""");
        }
    }

    [Fact]
    public void StaticStateOutsideTheEngineGoesBackWithIt()
    {
        int value = 0;
        Action reset = () => value = 0;
        EngineState.AddReset(reset);
        EngineState.AddReset(reset);
        // The 5 is written after the host was built, so it takes a reset run on disposal to bring
        // back 0.
        using (new TestHost()) value = 5;
        Assert.Equal(0, value);
    }
}
