/*
 * Checks when the ball hint and the hand hint start, what they do to the string and its input, and
 * when they stop. Group, BallHint and HandHint build the objects in code, inside the TestHost that
 * a test opens first. With the group's tick off, its times stay as a test or a hint leaves them,
 * so the expected moments can be worked out by hand. A hint that plucks writes the play time
 * itself, and that starts its next wait.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;
using SimplePhysics;

namespace Game.Tests.Strings;

/// <summary>The two hints against a group whose times the tests set by hand (its own tick is switched off).</summary>
public class StringHintTests
{
    static SaiteGroupInput Group()
    {
        var input = new SceneObject("Strings").AddComponent<SaiteGroupInput>();
        input.enabled = false;
        return input;
    }

    static SaiteBallHint BallHint(SaiteGroupInput input)
    {
        var ball = new SceneObject("Hint Ball");
        var body = ball.AddComponent<Rigidbody2D>();
        // Without gravity the shot keeps its launch velocity, so a test can compare it a frame
        // later with plain sine and cosine.
        body.gravityScale = 0f;
        // The ball starts put away; the hint has to activate it for the shot and put it away again
        // afterwards.
        ball.SetActive(false);
        var hint = new SceneObject("Ball Hint").AddComponent<SaiteBallHint>();
        hint.hintBall = body;
        hint.saiteGroupObject = input.sceneObject;
        return hint;
    }

    /// <summary>
    /// The later of two deadlines decides: play time + 16 and grab time + 4. With 0 and 14 that is
    /// max(16, 18) = 18; with 0 and 0 it is max(16, 4) = 16. In firesAt, -1 stands for never.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 16f)]     // nobody came near: 16 s after the last pluck
    [InlineData(14f, false, 18f)]    // a handle held until 14 s: 4 s after it was let go
    [InlineData(0f, true, -1f)]      // a handle held all along: never
    public void TheBallHintWaitsForSixteenSecondsWithoutAPluckAndFourWithoutAHeldHandle(float grabbedUntil, bool held, float firesAt)
    {
        using var host = new TestHost();
        var input = Group();
        var hint = BallHint(input);
        input.lastPlayInputTime = 0f;
        input.lastGrabInputTime = grabbedUntil;
        input.isGrabbed = held;
        float fired = -1f;
        host.RunUntil(() =>
        {
            // Keeps the first frame of the hint only: once fired is 0 or more, later frames leave
            // it alone.
            if (hint.isHintPlaying && fired < 0f) fired = Time.time;
            return Time.time > 25f;
        }, 60 * 30);
        // Time moves in whole frames, so the hint may start a little after its deadline but not
        // before it.
        if (firesAt < 0f) Assert.Equal(-1f, fired);
        else Assert.InRange(fired, firesAt, firesAt + 0.05f);
    }

    [Fact]
    public void TheBallIsShotAlongTheHintsRightForOneSecondAndCountsAsAPluck()
    {
        using var host = new TestHost();
        var input = Group();
        var hint = BallHint(input);
        hint.transform.position = new Vector3(-1f, 0.3f, 0f);
        // The tilt gives a velocity of about (4.43, 0.78), so a shot along the world's x axis
        // would fail the checks below.
        hint.transform.rotation = Mathx.RotationZ(10f);
        host.RunUntil(() => hint.isHintPlaying, 60 * 20);
        float started = Time.time;
        var ball = hint.hintBall!;
        Assert.True(ball.sceneObject.activeSelf);
        Assert.Equal(started, input.lastPlayInputTime, 2);
        host.Step();
        Assert.Equal(4.5f * MathF.Cos(10f * Mathx.Deg2Rad), ball.velocity.X, 3);
        Assert.Equal(4.5f * MathF.Sin(10f * Mathx.Deg2Rad), ball.velocity.Y, 3);
        host.RunUntil(() => !hint.isHintPlaying, 120);
        Assert.InRange(Time.time - started, 1f, 1.05f);
        Assert.False(ball.sceneObject.activeSelf);

        // The shot's own pluck restarted the 16 s wait, so a second one is due within this limit.
        Assert.True(host.RunUntil(() => hint.isHintPlaying, 60 * 20), "the hint plays again");
        // Switched off in the middle of a shot, the hint must clean up at once, with no further
        // frame, or the ball would stay in the scene.
        hint.enabled = false;
        Assert.False(hint.isHintPlaying);
        Assert.False(ball.sceneObject.activeSelf);
    }

    /// <summary>
    /// Keeps the parts of one hand hint setup together for the tests; HandHint fills the four
    /// fields before handing it out.
    /// </summary>
    sealed class Hand
    {
        public SaiteHandHint hint = null!;
        public Saite saite = null!;
        public SaiteGroupInput input = null!;
        public Transform handle = null!;
    }

    /// <summary>
    /// Wires a complete hand hint that is allowed to play. The string's handle stays at the origin,
    /// which is low enough to count as ready; the test below raises it to 0.35 to break that.
    /// </summary>
    static Hand HandHint()
    {
        var h = new Hand { input = Group() };
        var str = new SceneObject("String");
        h.saite = str.AddComponent<Saite>();
        var handle = new SceneObject("Handle");
        h.saite.handle = handle.AddComponent<CordHandle>();
        h.handle = handle.transform;
        var start = new SceneObject("Start").transform;
        start.position = new Vector3(1.5f, 0.4f, 0f);
        var end = new SceneObject("End").transform;
        end.position = new Vector3(0.05f, 0.3f, 0f);
        var handObj = new SceneObject("Hand");
        handObj.transform.position = start.position;
        handObj.AddComponent<SpringToTarget>();
        var finger = new SceneObject("Finger", handObj);
        finger.AddComponent<SpriteRenderer>();
        finger.AddComponent<ToggleSprite>();
        h.hint = new SceneObject("Hand Hint").AddComponent<SaiteHandHint>();
        h.hint.targetSaite = str;
        h.hint.handObject = handObj;
        h.hint.fingerObject = finger;
        h.hint.startTransform = start;
        h.hint.endTransform = end;
        h.hint.saiteGroupObject = h.input.sceneObject;
        h.hint.hintPossible = true;
        return h;
    }

    [Fact]
    public void TheHandComesAfterThirtySecondsOfReadinessAndThirtyWithoutAPluckAndPlucksOnce()
    {
        using var host = new TestHost();
        var h = HandHint();
        var finger = h.hint.fingerObject!.GetComponent<ToggleSprite>()!;
        // Stops just short of the 30 s, so the one-second limit on the next wait pins the start
        // from both sides.
        host.Run(29.9f);
        Assert.Equal(SaiteHandHint.State.MovingOut, h.hint.currentState);
        Assert.False(finger.isEnabled);

        Assert.True(host.RunUntil(() => h.hint.currentState == SaiteHandHint.State.MovingIn, 60));
        Assert.True(finger.isEnabled);
        Assert.True(host.RunUntil(() => h.hint.currentState == SaiteHandHint.State.Playing, 60 * 5));
        Assert.True(h.saite.inputSideChanged, "the hand plucks the string as hard as a full crossing");
        Assert.Equal(new Vector3(10f, 0f, 0f), h.saite.speed);
        // The hand's pluck is stamped like a player's, so it also restarts the wait for the next
        // hint.
        Assert.Equal(Time.time, h.input.lastPlayInputTime, 2);
        Assert.False(finger.isEnabled);

        // out again, and readiness counts from 0: another 30 s before it comes back
        Assert.True(host.RunUntil(() => h.hint.currentState == SaiteHandHint.State.MovingOut, 60 * 3));
        float back = Time.time;
        Assert.True(host.RunUntil(() => h.hint.currentState == SaiteHandHint.State.MovingIn, 60 * 40));
        // Measured from the start of the way out, while the pluck was stamped earlier, at Playing;
        // hence a lower bound under 30 s.
        Assert.InRange(Time.time - back, 28f, 31f);
    }

    [Fact]
    public void TheHandStaysAwayWhileTheHandleIsUpOrTheHintIsNotAllowed()
    {
        using var host = new TestHost();
        var h = HandHint();
        // A raised handle holds readiness at 0, so even 40 s bring no hand.
        h.handle.position = new Vector3(0f, 0.35f, 0f);
        host.Run(40f);
        Assert.Equal(0f, h.hint.timeSinceReady);
        Assert.Equal(SaiteHandHint.State.MovingOut, h.hint.currentState);

        h.handle.position = Vector3.Zero;
        h.hint.hintPossible = false;
        host.Run(40f);
        Assert.Equal(SaiteHandHint.State.MovingOut, h.hint.currentState);
        // Readiness went on growing while the hint was forbidden: 40 s are already past the 30 s
        // needed, so permission alone brings the hand within two frames.
        h.hint.hintPossible = true;
        host.Step(2);
        Assert.Equal(SaiteHandHint.State.MovingIn, h.hint.currentState);
    }
}
