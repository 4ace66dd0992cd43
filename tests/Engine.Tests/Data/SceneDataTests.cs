/*
 * Exercises the JSON scene and prefab format from text to live objects and back. The constructor
 * builds a temporary content folder with a handful of prefabs, points the static Assets at it and
 * registers this assembly's components, so that scene text can name them by type. Tests then write
 * a scene file, load it through SceneData.LoadScene and inspect the objects, or expect a
 * SceneDataException whose message names file, object, field and reason. Knob offers a field of
 * many kinds to fill, while the two counter components record lifecycle calls in static fields
 * that a test must zero before it loads.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Data;

public enum Mood { Calm, Wild }

/// <summary>Counts how often any instance woke up.</summary>
public class WakeCounter : Component
{
    /// <summary>
    /// Static, so the counts add up over instances and outlive a test; zero them before the load
    /// that is to be measured.
    /// </summary>
    public static int created, enabled;
    protected override void OnCreate() => created++;
    protected override void OnEnable() => enabled++;
}

/// <summary>
/// The target of most scene text here. Its initial values matter: a test tells a field that was
/// left alone from one that was set by comparing with them, as with speed 1 against 3 or 4.
/// </summary>
public class Knob : Component
{
    public float speed = 1f;
    public int count;
    public bool on;
    public string label = "";
    public Mood mood;
    public Vector2 offset;
    public Color tint = Color.White;
    public SceneObject? target;
    public Transform? anchor;
    public Knob? partner;
    public List<Transform> points = new();
    public float[] steps = Array.Empty<float>();
    public Tuning tuning = new();
    public SceneObject? template;
    /// <summary>
    /// Private, and still filled from the key "hidden" in the scene text; the property below only
    /// lets a test read it.
    /// </summary>
    [DataField] float hidden = 2f;
    public float Hidden => hidden;
}

public class LifeCounter : Component
{
    public static int created, enabledCount;
    protected override void OnCreate() => created++;
    protected override void OnEnable() => enabledCount++;
}

/// <summary>
/// A nested value held by Knob. The defaults, stiffness 1 and axis UnitY, show whether setting one
/// field from JSON disturbed the other.
/// </summary>
[Serializable]
public class Tuning
{
    public float stiffness = 1f;
    public Vector3 axis = Vector3.UnitY;
}

/// <summary>
/// xUnit makes a new instance for each test case, inline data rows included, so the constructor and
/// Dispose give every case its own folder, host and empty asset cache.
/// </summary>
public sealed class SceneDataTests : IDisposable
{
    readonly TestHost host = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-content-" + Guid.NewGuid().ToString("N"));

    public SceneDataTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        Assets.contentRoot = root;
        // The cache is static and the same relative names recur in other tests with different
        // content, so it is emptied both here and in Dispose.
        Assets.ClearCache();
        // Without this the "type" names Knob, LifeCounter and WakeCounter in the JSON would not
        // resolve to the classes above.
        ComponentRegistry.Register(typeof(Knob).Assembly);
        // The reference "Ball/Inner" is written against the prefab's own root name. It has to
        // reach the instance's own Inner even when a scene renames the instance, as Room does with
        // "Ball 1".
        File.WriteAllText(Path.Combine(root, "prefabs", "ball.json"), """
            { "object": { "name": "Ball", "components": [ { "type": "Knob", "fields": { "speed": 9, "target": { "ref": "Ball/Inner" } } } ],
                          "children": [ { "name": "Inner" } ] } }
            """);
        // The shortest cycle: a prefab that has itself as a child.
        File.WriteAllText(Path.Combine(root, "prefabs", "loop.json"), """
            { "object": { "name": "Loop", "children": [ { "prefab": "prefabs/loop.json" } ] } }
            """);
        // Half of a longer cycle. It leads to b.json through a component field, not through a
        // child, so cycle detection has to follow both routes.
        File.WriteAllText(Path.Combine(root, "prefabs", "a.json"), """
            { "object": { "name": "A", "components": [ { "type": "Knob", "fields": { "template": { "prefab": "prefabs/b.json" } } } ] } }
            """);
        // Closes the cycle back to a.json under another spelling, "prefabs/./a.json". Comparing
        // the raw path strings would not see that the two are the same prefab.
        File.WriteAllText(Path.Combine(root, "prefabs", "b.json"), """
            { "object": { "name": "B", "children": [ { "prefab": "prefabs/./a.json" } ] } }
            """);
        // Sets both Tuning fields away from their class defaults, so a test can tell a value kept
        // from the prefab (axis UnitX) from one reset to the default (axis UnitY).
        File.WriteAllText(Path.Combine(root, "prefabs", "tuned.json"), """
            { "object": { "name": "Tuned", "components": [ { "type": "Knob", "fields": { "tuning": { "stiffness": 4, "axis": [1, 0, 0] } } } ] } }
            """);
    }

    public void Dispose()
    {
        Assets.ClearCache();
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Puts the text under the scenes folder and returns the path relative to the content root,
    /// which is the form LoadScene takes and error messages repeat. An existing file of that name
    /// is overwritten.
    /// </summary>
    string Write(string name, string json)
    {
        File.WriteAllText(Path.Combine(root, "scenes", name), json);
        return "scenes/" + name;
    }

    /// <summary>
    /// One scene with many kinds of field value. Its references point forward: Room's Knob names
    /// Lamp by path and by "#lamp" id before Lamp appears in the text, so they can only be bound
    /// once the objects exist. The "layers" section names layer 9 "Cords", and the object then uses
    /// that name.
    /// </summary>
    const string Room = """
        {
          // comments and trailing commas are fine
          "layers": { "9": "Cords" },
          "objects": [
            { "name": "Room", "layer": "Cords", "position": [1, 2], "rotation": 30, "scale": 2,
              "components": [
                { "type": "Knob", "id": "main", "fields": {
                    "speed": 2.5, "count": 3, "on": true, "label": "hi", "mood": "Wild", "offset": [0.5, -1],
                    "tint": "#ff800080", "target": { "ref": "Room/Lamp" }, "anchor": { "ref": "#lamp" },
                    "partner": { "ref": "Room/Lamp", "type": "Knob" }, "points": [ { "ref": "Room" }, { "ref": "Room/Lamp" } ],
                    "steps": [1, 2, 3], "tuning": { "stiffness": 4 }, "hidden": 5,
                    "template": { "prefab": "prefabs/ball.json" } } }
              ],
              "children": [
                { "name": "Lamp", "id": "lamp", "active": false, "components": [ { "type": "Knob", "enabled": false } ] },
                { "prefab": "prefabs/ball.json", "name": "Ball 1", "position": [0.25, 0] },
              ] },
          ],
        }
        """;

    [Fact]
    public void ASceneLoadsWithEveryKindOfFieldAndSurvivesARoundTrip()
    {
        var roots = SceneData.LoadScene(Write("room.json", Room));
        var room = Assert.Single(roots);
        var knob = room.GetComponent<Knob>()!;
        var lamp = room.transform.Find("Lamp")!.sceneObject;

        Assert.Equal(9, room.layer);
        // Two numbers are enough for a position; z becomes 0.
        Assert.Equal(new Vector3(1, 2, 0), room.transform.localPosition);
        Assert.Equal(30f, room.transform.localEulerAngles.Z, 3);
        Assert.Equal((2.5f, 3, true, "hi", Mood.Wild), (knob.speed, knob.count, knob.on, knob.label, knob.mood));
        Assert.Equal(new Vector2(0.5f, -1), knob.offset);
        Assert.Equal(1f, knob.tint.r);
        // The colour text ends with the alpha byte: in "#ff800080" red is ff, hence 1, and alpha
        // is hex 80, hence 128 / 255, about 0.502.
        Assert.Equal(128 / 255f, knob.tint.a, 4);
        Assert.Same(lamp, knob.target);
        // The same object serves fields of different types: target gets the SceneObject, anchor
        // its Transform, and partner the Knob on it.
        Assert.Same(lamp.transform, knob.anchor);
        Assert.Same(lamp.GetComponent<Knob>(), knob.partner);
        Assert.Equal(new[] { room.transform, lamp.transform }, knob.points);
        Assert.Equal(new[] { 1f, 2f, 3f }, knob.steps);
        Assert.Equal(4f, knob.tuning.stiffness);
        // The scene gave only the stiffness, so the axis keeps the class default.
        Assert.Equal(Vector3.UnitY, knob.tuning.axis);
        Assert.Equal(5f, knob.Hidden);
        Assert.False(lamp.activeSelf);
        Assert.False(lamp.GetComponent<Knob>()!.enabled);
        Assert.Equal("Ball", knob.template!.name);
        // A prefab held in a field is a template, not part of the scene, so it must not be active.
        Assert.False(knob.template.activeInHierarchy);

        var ball = room.transform.Find("Ball 1")!.sceneObject;
        var ballKnob = ball.GetComponent<Knob>()!;
        Assert.Equal(9f, ballKnob.speed);
        // The reference in ball.json was bound per instance: it finds this ball's Inner although
        // the root is now called "Ball 1".
        Assert.Same(ball.transform.Find("Inner")!.sceneObject, ballKnob.target);
        Assert.True(ballKnob.isActiveAndEnabled);

        // The text has to be taken before the room is destroyed, since it is written from the live
        // objects.
        string first = SceneData.WriteScene(roots);
        World.DestroyNow(room);
        var again = SceneData.LoadScene(Write("room2.json", first));
        // Compares written text with written text. Room itself would not do as the expected value,
        // because it holds comments and trailing commas.
        Assert.Equal(first, SceneData.WriteScene(again));
        // Equal text does not prove that references were bound inside the new scene, so one is
        // checked by identity.
        Assert.Same(again[0].transform.Find("Lamp")!.sceneObject, again[0].GetComponent<Knob>()!.target);
    }

    [Fact]
    public void APrefabTemplateRunsNoComponentLifecycleOnlyItsInstancesDo()
    {
        File.WriteAllText(Path.Combine(root, "prefabs", "counted.json"), """
            { "object": { "name": "Counted", "components": [ { "type": "LifeCounter" } ] } }
            """);
        // One instance is loaded, so each counter must end at 1; a template that ran its lifecycle
        // too would push them higher.
        LifeCounter.created = LifeCounter.enabledCount = 0;
        SceneData.LoadScene(Write("counted.json", """{ "objects": [ { "prefab": "prefabs/counted.json", "name": "One" } ] }"""));
        Assert.Equal((1, 1), (LifeCounter.created, LifeCounter.enabledCount));
    }

    /// <summary>
    /// Each row gives the scene text, then the object path, field and reason the message must
    /// carry. "(file)" stands where no object can be named, as when the name itself is bad or a
    /// prefab cycle is found, and "-" where no field applies. Fields read as component type, dot,
    /// field, and go deeper for nested values: Knob.tuning.stiffness. The number rows turn on the
    /// float limit of about 3.4e38: a stiffness of 3e38 passes, so the same row's axis value of
    /// 1e39 is the one reported.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", } """, "(file)", "-", "syntax error")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""", "A/B", "type", "unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "sped": 1 } } ] } ] }""", "A", "Knob.sped", "has no field \"sped\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "speed": "fast" } } ] } ] }""", "A", "Knob.speed", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "mood": "Sleepy" } } ] } ] }""", "A", "Knob.mood", "expected one of Calm, Wild")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "target": { "ref": "A/Nope" } } } ] } ] }""", "A", "Knob.target", "no object at \"A/Nope\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "partner": { "ref": "A/B" } } } ], "children": [ { "name": "B" } ] } ] }""", "A", "Knob.partner", "has no Knob")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "tuning": { "stiffness": [1] } } } ] } ] }""", "A", "Knob.tuning.stiffness", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1] } ] }""", "A", "position", "expected 2 to 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "template": { "prefab": "prefabs/none.json" } } } ] } ] }""", "(file)", "-", "can't read file")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "template": { "prefab": "../../etc/passwd" } } } ] } ] }""", "(file)", "-", "must stay inside the content folder")]
    [InlineData("""{ "objects": [ { "prefab": "prefabs/loop.json" } ] }""", "(file)", "prefab", "the prefab contains itself: prefabs/loop.json → prefabs/loop.json")]
    [InlineData("""{ "objects": [ { "prefab": "prefabs/a.json" } ] }""", "(file)", "prefab", "contains itself: prefabs/a.json → prefabs/b.json → prefabs/./a.json")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "id": 5 } ] } ] }""", "A", "Knob.id", "expected a string, got Number")]
    [InlineData("""{ "objects": [ { "name": "A", "id": true } ] }""", "A", "id", "expected a string, got True")]
    [InlineData("""{ "objects": [ { "name": 7 } ] }""", "(file)", "name", "expected a string, got Number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "partner": { "ref": "A", "type": 3 } } } ] } ] }""", "A", "Knob.partner.type", "expected a string, got Number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "target": { "ref": 3 } } } ] } ] }""", "A", "Knob.target.ref", "expected a string, got Number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "template": { "prefab": [] } } } ] } ] }""", "A", "Knob.template.prefab", "expected a string, got Array")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "speed": 1e39 } } ] } ] }""", "A", "Knob.speed", "1e39 is too large for a float")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "speed": -1e400 } } ] } ] }""", "A", "Knob.speed", "")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "offset": [0, 1e39] } } ] } ] }""", "A", "Knob.offset", "too large for a float")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "tuning": { "stiffness": 3e38, "axis": [0, 0, 1e39] } } } ] } ] }""", "A", "Knob.tuning.axis", "too large for a float")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1e39, 0] } ] }""", "A", "position", "too large for a float")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": 1e39 } ] }""", "A", "scale", "too large for a float")]
    [InlineData("""{ "objects": [ { "name": "A", "rotation": 1e39 } ] }""", "A", "rotation", "too large for a float")]
    [InlineData("""{ "layers": { "40": "Far" }, "objects": [] }""", "(file)", "layers", "layers run 0 … 31")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 32 } ] }""", "A", "layer", "no layer 32")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "Nowhere" } ] }""", "A", "layer", "no layer Nowhere")]
    [InlineData("""{ "objects": [ { "name": "A", "id": "x" }, { "name": "B", "id": "x" } ] }""", "B", "id", "id \"x\" is used twice")]
    [InlineData("""{ "objects": [ { "name": "A", "children": { "name": "B" } } ] }""", "A", "children", "expected an array")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "speed": null } } ] } ] }""", "A", "Knob.speed", "null is not a Single")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "steps": 5 } } ] } ] }""", "A", "Knob.steps", "expected an array")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Knob", "fields": { "anchor": { "ref": "#knob" } } } ] }, { "name": "L", "components": [ { "type": "Knob", "id": "knob" } ] } ] }""", "A", "Knob.anchor", "\"#knob\" is a Knob, not a Transform")]
    public void ABadFileFailsWithOneMessageAndLeavesNothingBehind(string json, string objectPath, string field, string reason)
    {
        // Counted before the load so that objects created ahead of the error show up as a
        // difference. In the "A/B" row, for example, both A and B are named before B's component
        // type proves unknown.
        int before = World.LiveObjectCount;
        var ex = Assert.Throws<SceneDataException>(() => SceneData.LoadScene(Write("bad.json", json)));
        Assert.Contains(reason, ex.Message);
        // The separators on both sides pin the whole segment: looking for "A" alone would also
        // match "A/B" or a letter in the reason.
        Assert.Contains(": " + objectPath + ": ", ex.Message);
        Assert.Contains(": " + field + ": ", ex.Message);
        Assert.Equal(before, World.LiveObjectCount);
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void TheFileNamedInTheMessageIsTheOneThatIsWrong()
    {
        var ex = Assert.Throws<SceneDataException>(() => SceneData.LoadScene(Write("bad.json", """{ "objects": [ { "name": "A" } ], "physiks": {} }""")));
        // The message names the path as it was passed in, not the full path in the temporary
        // folder.
        Assert.StartsWith("scenes/bad.json: ", ex.Message);
        Assert.Contains("unknown section", ex.Message);
    }

    [Fact]
    public void APathReferenceToTwoSiblingsOfTheSameNameBindsTheFirst()
    {
        // Both children have the path "A/B", so the path alone cannot tell them apart and child
        // order decides. The ids play no part, because neither reference uses "#".
        var roots = SceneData.LoadScene(Write("twins.json", """
            { "objects": [
                { "name": "A", "children": [ { "name": "B", "id": "first" }, { "name": "B", "id": "second" } ] },
                { "name": "Reader", "components": [ { "type": "Knob", "fields": { "target": { "ref": "A/B" }, "anchor": { "ref": "A/B" } } } ] }
            ] }
            """));
        var knob = roots[1].GetComponent<Knob>()!;
        var first = roots[0].transform.GetChild(0);
        Assert.Same(first.sceneObject, knob.target);
        Assert.Same(first, knob.anchor);
    }

    [Fact]
    public void ANestedValueGivenSomeFieldsKeepsTheOthers()
    {
        // Covers partial values over two kinds of base: a component's own defaults for the joint
        // motor, and a prefab's values for the overridden Knob.
        var roots = SceneData.LoadScene(Write("nested.json", """
            { "objects": [
                { "name": "Slide", "components": [ { "type": "SliderJoint2D", "fields": { "motor": { "motorSpeed": 2 } } } ] },
                { "prefab": "prefabs/tuned.json", "components": [ { "type": "Knob", "override": true, "fields": { "tuning": { "stiffness": 7 } } } ] }
            ] }
            """));
        var motor = roots[0].GetComponent<Engine.Physics2D.SliderJoint2D>()!.motor;
        Assert.Equal(2f, motor.motorSpeed);
        // The expected force is read from a fresh joint, so the test follows the default if it
        // changes.
        Assert.Equal(new Engine.Physics2D.SliderJoint2D().motor.maxMotorForce, motor.maxMotorForce);

        var tuning = roots[1].GetComponent<Knob>()!.tuning;
        Assert.Equal(7f, tuning.stiffness);
        // UnitX comes from tuned.json. UnitY here would mean that the override had started from a
        // new Tuning and lost the prefab's axis.
        Assert.Equal(Vector3.UnitX, tuning.axis);
        // The template is looked at as well: overriding an instance must leave its axis as the
        // prefab file gave it.
        Assert.Equal(Vector3.UnitX, Assets.LoadPrefab("prefabs/tuned.json").GetComponent<Knob>()!.tuning.axis);
    }

    [Fact]
    public void AComponentAddsToItsObjectUnlessItOverridesThePrefabsOwn()
    {
        var roots = SceneData.LoadScene(Write("two.json", """
            { "objects": [
                { "name": "Twice", "components": [ { "type": "Knob" }, { "type": "Knob", "fields": { "speed": 3 } } ] },
                { "prefab": "prefabs/tuned.json", "components": [ { "type": "Knob", "fields": { "speed": 4 } } ] },
                { "name": "Holder", "children": [ { "prefab": "prefabs/ball.json" } ] },
                { "name": "Reader", "components": [ { "type": "Knob", "fields": { "target": { "ref": "Holder/Ball" } } } ] }
            ] }
            """));
        // Two entries of the same type give two components, in the order of the text: the first
        // with the default speed 1, the second with 3.
        Assert.Equal(new[] { 1f, 3f }, roots[0].GetComponents<Knob>().Select(k => k.speed));
        // Without "override" the prefab's Knob stays and a second one follows it. The first still
        // has speed 1, because tuned.json sets only the tuning.
        Assert.Equal(new[] { 1f, 4f }, roots[1].GetComponents<Knob>().Select(k => k.speed));
        // The instance was given no name in the scene, so the path uses the prefab's root name,
        // Ball.
        Assert.Same(roots[2].transform.GetChild(0).sceneObject, roots[3].GetComponent<Knob>()!.target);
    }

    [Fact]
    public void APrefabTemplateNeverWakesOnlyItsInstancesDo()
    {
        File.WriteAllText(Path.Combine(root, "prefabs", "waker.json"), """
            { "object": { "name": "Waker", "components": [ { "type": "WakeCounter" } ] } }
            """);
        // Two instances of one prefab must give exactly 2 and 2; a template that woke as well
        // would raise the counts.
        WakeCounter.created = WakeCounter.enabled = 0;
        SceneData.LoadScene(Write("wakers.json", """
            { "objects": [ { "prefab": "prefabs/waker.json", "name": "One" }, { "prefab": "prefabs/waker.json", "name": "Two" } ] }
            """));
        Assert.Equal(2, WakeCounter.created);
        Assert.Equal(2, WakeCounter.enabled);
    }
}
