/*
 * Tests the sounds of physical contact, from a ball's knocks and rolling to a hum that follows a
 * table's alpha. Sounds holds one named definition per kind of contact, builds balls wired to
 * them, and finds the resulting instances again by their definition. The scene tests set up
 * colliders, step the host so that physics reports contacts, and then compare the number and
 * volume of those instances. SoundRig has to be created first in each of them, because it supplies
 * the host and the sound set-up that the definitions and balls use.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;

namespace Game.Tests.Sound;

public class ContactSoundTests
{
    const float Radius = 0.04f;

    sealed class Sounds
    {
        public readonly SoundDefinition table = Named("table"), cup = Named("cup"), ball = Named("ball"), roll = Named("roll");

        static SoundDefinition Named(string name)
        {
            var def = SoundRig.Definition(SoundRig.Clip(name, 20f));
            def.name = name;
            return def;
        }

        /// <summary>
        /// Walks the children of the shared sound container and matches on the definition alone,
        /// without asking whether an instance is active or still playing. A test therefore counts
        /// instances present, not those audible at that moment; destroyed ones and children without
        /// a SoundInstance are skipped by Exists.
        /// </summary>
        public List<SoundInstance> Playing(SoundDefinition def)
        {
            var found = new List<SoundInstance>();
            var c = SoundDefinitionUtils.container.transform;
            for (int i = 0; i < c.childCount; i++)
            {
                var s = c.GetChild(i).sceneObject.GetComponent<SoundInstance>();
                if (s.Exists() && s!.definition == def) found.Add(s);
            }
            return found;
        }

        public (SceneObject obj, Rigidbody2D body) Ball(Vector2 at, Vector2 velocity, float gravityScale = 0f, bool rolling = false)
        {
            var obj = new SceneObject("Ball");
            obj.transform.position = at.ToVector3();
            // Kept inactive until the collider, the sounds and the optional RollSound are in
            // place, so the components wake fully configured. The velocity is given last, to a
            // body that is already active.
            obj.SetActive(false);
            var body = obj.AddComponent<Rigidbody2D>();
            body.gravityScale = gravityScale;
            obj.AddComponent<CircleCollider2D>().radius = Radius;
            var bounce = obj.AddComponent<BallBounce>();
            bounce.tableCollisionSound = table;
            bounce.cupCollisionSound = cup;
            bounce.ballCollisionSound = ball;
            if (rolling) obj.AddComponent<RollSound>().soundDefinition = roll;
            obj.SetActive(true);
            body.velocity = velocity;
            return (obj, body);
        }
    }

    static SceneObject Box(string name, Vector2 centre, Vector2 size)
    {
        var o = new SceneObject(name);
        o.transform.position = centre.ToVector3();
        o.AddComponent<BoxCollider2D>().size = size;
        return o;
    }

    [Theory]
    [InlineData("table", 5f, 0.5f)]
    [InlineData("cup", 5f, 0.5f)]
    [InlineData("ball", 5f, 0.5f)]
    [InlineData("ball in a cup", 5f, 0.5f)]   // something that is both: the ball wins
    [InlineData("table", 12f, 1f)]
    [InlineData("cup", 2f, 0.2f)]
    public void ABallsKnockIsChosenByWhatItHitsAndIsAsLoudAsTheHit(string target, float speed, float volume)
    {
        using var rig = new SoundRig();
        var sounds = new Sounds();
        // The default arm covers both "ball" and "ball in a cup", which states the rule that a
        // ball takes precedence over a cup.
        var expected = target switch { "table" => sounds.table, "cup" => sounds.cup, _ => sounds.ball };
        var below = Box("Target", new Vector2(0f, -0.1f), new Vector2(0.4f, 0.1f));
        if (target.Contains("cup")) below.AddComponent<Cup>();
        // This BallBounce is given no sounds, so any of the three definitions heard must come from
        // the moving ball, and a single instance is expected.
        if (target.Contains("ball")) below.AddComponent<BallBounce>();
        // one step away from the contact, so the hit is at the given speed
        sounds.Ball(new Vector2(0f, -0.05f + Radius + speed * 0.02f * 0.5f), new Vector2(0f, -speed));

        rig.host.Step(3);

        var heard = sounds.Playing(expected);
        Assert.Single(heard);
        Assert.Equal(volume, heard[0].normalizedVolume, 2);
        foreach (var other in new[] { sounds.table, sounds.cup, sounds.ball })
            if (other != expected) Assert.Empty(sounds.Playing(other));
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void TwoBallsMeetingBothKnockWithTheBallSound()
    {
        using var rig = new SoundRig();
        var sounds = new Sounds();
        sounds.Ball(new Vector2(0f, 0f), Vector2.Zero);
        // The centres are 0.13 apart, which leaves a gap of 0.05 between the surfaces. The resting
        // ball must be as loud as the moving one, so loudness depends on the speed of the meeting
        // and not on each ball's own speed.
        sounds.Ball(new Vector2(2 * Radius + 0.05f, 0f), new Vector2(-5f, 0f));

        rig.host.Step(3);

        var heard = sounds.Playing(sounds.ball);
        Assert.Equal(2, heard.Count);
        Assert.All(heard, s => Assert.Equal(0.5f, s.normalizedVolume, 2));
    }

    [Fact]
    public void TenBallsSettledInACupStaySilentWhileTheyRest()
    {
        using var rig = new SoundRig();
        var sounds = new Sounds();
        Box("Table", new Vector2(0f, -0.35f), new Vector2(4f, 0.1f));
        // The inner faces are at -0.12 and 0.12, so the cup is 0.24 wide, exactly three ball
        // diameters, and its walls stand on the table's top at -0.3.
        Box("Cup wall L", new Vector2(-0.13f, -0.15f), new Vector2(0.02f, 0.3f)).AddComponent<Cup>();
        Box("Cup wall R", new Vector2(0.13f, -0.15f), new Vector2(0.02f, 0.3f)).AddComponent<Cup>();
        // Balls drop from heights 0.1 apart, more than their diameter of 0.08, so none overlap at
        // the start. Each group of three is shifted by 0.004, which keeps balls from being stacked
        // exactly above one another.
        for (int i = 0; i < 10; i++)
            sounds.Ball(new Vector2(-0.06f + (i % 3) * 0.05f + (i / 3) * 0.004f, 0.1f + i * 0.1f), Vector2.Zero, gravityScale: 1f, rolling: true);

        rig.host.Run(6f);
        int knocks = sounds.Playing(sounds.table).Count + sounds.Playing(sounds.cup).Count + sounds.Playing(sounds.ball).Count;
        // Each ball should knock at least once on average, while the upper bound catches contacts
        // that sound again and again as the pile settles.
        Assert.InRange(knocks, 10, 200);

        rig.host.Run(4f);
        int later = sounds.Playing(sounds.table).Count + sounds.Playing(sounds.cup).Count + sounds.Playing(sounds.ball).Count;
        // Equal counts mean that four more seconds of resting contact started no new knock.
        Assert.Equal(knocks, later);
        var rolls = sounds.Playing(sounds.roll);
        Assert.Equal(10, rolls.Count);
        // The rolling sounds stay assigned, one per ball, but at volume 0 while nothing slides.
        Assert.All(rolls, r => Assert.Equal(0f, r.normalizedVolume, 2));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]        // at rest on a level table
    [InlineData(0.2f, 0f, 0f, 1f, 0.5f)]    // sliding along it
    [InlineData(-0.2f, 0f, 0f, 1f, 0.5f)]
    [InlineData(0.1f, 0f, 0f, 1f, 0f)]
    [InlineData(0.3f, 0f, 0f, 1f, 1f)]
    [InlineData(3f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, -2f, 0f, 1f, 0f)]       // pressing into the surface is not sliding
    [InlineData(0f, 0.2f, 1f, 0f, 0.5f)]    // along a wall
    [InlineData(0.14142136f, 0.14142136f, -0.70710678f, 0.70710678f, 0.5f)]   // along a slope
    public void TheRollingVolumeFollowsTheSlidingSpeedAlongTheContact(float vx, float vy, float nx, float ny, float volume) =>
        Assert.Equal(volume, RollSound.VolumeFor(new Vector2(vx, vy), new Vector2(nx, ny)), 3);

    [Fact]
    public void TheRollingSoundRisesWhileABallRollsAndIsCutTheStepItLeavesTheGround()
    {
        using var rig = new SoundRig();
        rig.host.frameTime = 0.02f;
        var sounds = new Sounds();
        Box("Table", new Vector2(0f, -0.05f), new Vector2(20f, 0.1f));
        // The table's top is at 0, so a ball centred at Radius starts in contact, and its speed of
        // 1 is well above the 0.3 that gives full volume.
        var (ball, body) = sounds.Ball(new Vector2(0f, Radius), new Vector2(1f, 0f), gravityScale: 1f, rolling: true);

        rig.host.Run(1f);
        var roll = Assert.Single(sounds.Playing(sounds.roll));
        Assert.True(roll.followOwner);
        Assert.InRange(roll.normalizedVolume, 0.9f, 1f);
        Assert.Equal(roll.normalizedVolume, roll.normalizedPitch);

        // The horizontal speed is kept, so the silence that follows comes from losing contact and
        // not from slowing down. The exact 0 after two steps rules out a gradual fade.
        body.velocity = new Vector2(body.velocity.X, 3f);
        rig.host.Step(2);
        Assert.Equal(0f, roll.normalizedVolume);
        Assert.Equal(0f, ball.GetComponent<RollSound>()!.targetVolume);

        ball.GetComponent<RollSound>()!.enabled = false;
        rig.host.Step();
        Assert.Null(ball.GetComponent<RollSound>()!.soundInstance);
        Assert.False(roll.sceneObject.activeSelf);
        Assert.Empty(rig.host.errors);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.75f, 0.5f)]
    [InlineData(0f, 1f, 0.3f, 0.3f)]
    [InlineData(0.5f, 1f, 0.2f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]     // equal limits: a step, never NaN
    [InlineData(0.5f, 0.5f, 0.4f, 0f)]
    public void ATableSoundFollowsTheLampBetweenItsLimits(float min, float max, float alpha, float volume)
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("hum", 3f));
        def.loop = true;
        var table = new SceneObject("Table").AddComponent<Table>();
        table.alpha = alpha;
        var holder = new SceneObject("Hum");
        holder.SetActive(false);
        holder.AddComponent<SoundSource>().soundDefinition = def;
        holder.AddComponent<TableReference>().table = table.sceneObject;
        var fade = holder.AddComponent<SoundVolumeFromTableAlpha>();
        fade.minAlpha = min;
        fade.maxAlpha = max;
        holder.SetActive(true);

        rig.host.Step(2);

        Assert.Equal(volume, holder.GetComponent<SoundSource>()!.instance!.normalizedVolume, 4);
    }
}
