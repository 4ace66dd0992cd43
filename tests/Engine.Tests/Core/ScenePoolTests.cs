using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine.Testing;
using Engine.Tests.Physics2D;

namespace Engine.Tests.Core;

/// <summary>A component that changes every kind of field it has as it plays, to be destroyed with a scene and reused.</summary>
public sealed class PoolProbe : Component
{
    public float speed = 2f;
    public List<Vector2> points = new() { new(1f, 2f) };
    public Transform? target;
    [DataField] int _count = 3;
    readonly List<int> _seen = new();
    readonly Action _tick;
    public Action? callback;
    public int frames;
    public Matrix4x4 pose = Matrix4x4.Identity;

    public PoolProbe() => _tick = () => frames++;

    protected override void OnStart()
    {
        callback = _tick;
        StartSequence(Counting());
    }

    protected override void OnFrame()
    {
        callback?.Invoke();
        _seen.Add(frames);
        _count++;
        points.Add(new Vector2(frames, 0f));
        pose = Matrix4x4.CreateTranslation(frames, 1f, 2f);
    }

    IEnumerator Counting()
    {
        while (true) yield return null;
    }
}

/// <summary>
/// Scene objects, transforms and components destroyed with a scene come back from the pool as new ones: every field,
/// down into the engine's own lists, equals a new one's after real use, and nothing the pool hands out can be
/// reached by what still held the old one in the engine.
/// </summary>
public sealed class ScenePoolTests : IDisposable
{
    readonly TestHost host = new(frameTime: 0.02f);
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-pool-" + Guid.NewGuid().ToString("N"));

    const string Scene = """
    { "objects": [
        { "name": "Room", "tag": "room", "layer": 3, "position": [1, 2], "rotation": 30, "scale": 2,
          "components": [ { "type": "PoolProbe", "fields": { "speed": 5, "points": [[3, 4]], "target": { "ref": "Room/Door" } } } ],
          "children": [
            { "name": "Door", "position": [0.5, 0], "components": [ { "type": "PoolProbe" } ] },
            { "prefab": "prefabs/knob.json", "name": "Knob 1" },
            { "name": "Shut", "active": false, "components": [ { "type": "PoolProbe", "enabled": false } ] } ] },
        { "name": "Floor", "components": [ { "type": "PoolProbe" } ] } ] }
    """;

    public ScenePoolTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        File.WriteAllText(Path.Combine(root, "scenes", "room.json"), Scene);
        File.WriteAllText(Path.Combine(root, "scenes", "empty.json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "crate.json"), """
            { "objects": [
                { "name": "Table", "position": [0, -0.5], "components": [ { "type": "BoxCollider2D", "fields": { "size": [10, 1] } }, { "type": "ContactLog" } ] },
                { "name": "Crate", "position": [0, 0.45], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "fields": { "size": [0.9, 0.9] } }, { "type": "ContactLog" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "prefabs", "knob.json"),
            """{ "object": { "name": "Knob", "rotation": 10, "components": [ { "type": "PoolProbe", "fields": { "speed": 7 } } ], "children": [ { "name": "Cap" } ] } }""");
        Assets.contentRoot = root;
        Assets.ClearCache();
        ComponentRegistry.Register(typeof(PoolProbe));
        ComponentRegistry.Register(typeof(ContactLog));
        SceneManager.SetSceneFile(0, "scenes/room.json");
        SceneManager.SetSceneFile(1, "scenes/empty.json");
        SceneManager.SetSceneFile(2, "scenes/crate.json");
        ScenePool.enabled = true;
    }

    public void Dispose()
    {
        ScenePool.enabled = true;
        SceneManager.scenes.Remove(0);
        SceneManager.scenes.Remove(1);
        SceneManager.scenes.Remove(2);
        Assets.ClearCache();
        host.Dispose();
        Directory.Delete(root, true);
    }

    // the scene loaded and played, then moved about as play would: parented, posed, added to, switched off and on
    List<object> LoadAndUse()
    {
        SceneManager.LoadSceneNow(0);
        host.Step(5);
        var room = SceneObject.Find("Room")!;
        var floor = SceneObject.Find("Floor")!;
        floor.transform.SetParent(room.transform);
        floor.transform.localPosition = new Vector3(4f, 5f, 6f);
        floor.transform.RotateZ(40f);
        _ = floor.transform.worldToLocalMatrix;
        _ = floor.transform.lossyScale;
        floor.AddComponent<PoolProbe>().enabled = false;
        var extra = new SceneObject("Extra", room);
        extra.AddComponent<PoolProbe>();
        room.transform.Find("Door")!.sceneObject.SetActive(false);
        host.Step(3);
        room.transform.Find("Door")!.sceneObject.SetActive(true);
        floor.tag = "moved";
        floor.layer = 7;
        host.Step(3);
        var used = new List<object>();
        foreach (var r in World.Roots) Collect(r, used);
        return used;
    }

    static void Collect(SceneObject o, List<object> into)
    {
        into.Add(o);
        into.AddRange(o.components);
        for (int i = 0; i < o.transform.childCount; i++) Collect(o.transform.GetChild(i).sceneObject, into);
    }

    [Fact]
    public void AnObjectOrComponentHandedOutAgainIsEveryFieldANewOne()
    {
        var used = LoadAndUse();
        SceneManager.LoadSceneNow(1);
        // at least all the file made: six objects and five probes
        int objects = ScenePool.keptObjects, probes = ScenePool.keptComponents;
        Assert.InRange(objects, 6, used.Count(u => u is SceneObject));
        Assert.InRange(probes, 5, used.Count(u => u is PoolProbe));

        Internal("BeginHandingOut");
        try
        {
            for (int i = 0; i < objects; i++)
            {
                var reused = MakeObject("Again");
                Assert.Contains(reused, used);
                Assert.Equal(Fields(new SceneObject("Again")), Fields(reused));
            }
            for (int i = 0; i < probes; i++)
            {
                var reused = NewComponent(typeof(PoolProbe));
                Assert.Contains(reused, used);
                Assert.Equal(Fields(new PoolProbe()), Fields(reused));
            }
            Assert.DoesNotContain(NewComponent(typeof(PoolProbe)), used);
            Assert.DoesNotContain(MakeObject("New"), used);
        }
        finally { Internal("EndHandingOut"); }
    }

    [Fact]
    public void ASceneBuiltOutOfTheOldOnePlaysAsOneMadeNew()
    {
        static string Scene()
        {
            var sb = new StringBuilder();
            foreach (var r in World.Roots) sb.Append(Fields(r));
            return sb.ToString();
        }

        ScenePool.enabled = false;
        LoadAndUse();
        string fresh = Scene();
        ScenePool.enabled = true;
        var used = LoadAndUse();
        // only what this scene leaves is kept for the next
        ScenePool.Clear();
        SceneManager.LoadSceneNow(1);
        var reused = LoadAndUse();
        // all the file makes (six objects, five probes) comes back; what play added is new
        Assert.Equal(11, reused.Count(used.Contains));
        Assert.Equal(fresh, Scene());
    }

    [Fact]
    public void OnlyWhatALoadDestroysIsKept()
    {
        SceneManager.LoadSceneNow(0);
        host.Step();
        var floor = SceneObject.Find("Floor")!;
        Component.Destroy(floor);
        host.Step();
        SceneManager.LoadSceneNow(1);
        Assert.Equal(5, ScenePool.keptObjects);

        ScenePool.Clear();
        ScenePool.enabled = false;
        SceneManager.LoadSceneNow(0);
        SceneManager.LoadSceneNow(1);
        Assert.Equal(0, ScenePool.keptObjects);
        Assert.Equal(0, ScenePool.keptComponents);
    }

    [Fact]
    public void WhatWasQueuedForTheOldObjectNeverReachesTheNewOne()
    {
        SceneManager.LoadSceneNow(0);
        host.Step();
        var floor = SceneObject.Find("Floor")!;
        var door = SceneObject.Find("Door")!;
        SceneManager.LoadSceneNow(1);
        // a holder that kept them past the load queues what would do nothing to a destroyed object
        Component.DestroyAfter(floor, 0.05f);
        Component.Destroy(door.GetComponent<PoolProbe>());
        Component.DeactivateAtEndOfFrame(door);
        SceneManager.LoadSceneNow(0);
        host.Step(5);
        var objects = new List<object>();
        foreach (var r in World.Roots) Collect(r, objects);
        Assert.Contains(floor, objects);
        Assert.Contains(door, objects);
        Assert.All(objects, o => Assert.True(o is SceneObject so ? so.Exists() : ((Component)o).Exists()));
        Assert.Equal(5, objects.Count(o => o is SceneObject { activeInHierarchy: true }));
    }

    [Fact]
    public void ATouchOfTheOldSceneIsNeverReportedToTheNewOne()
    {
        SceneManager.LoadSceneNow(2);
        host.Step(30);
        var old = World.FindAll<ContactLog>();
        Assert.All(old, l => Assert.Equal("begin, stay", l.Story()));
        // no physics step between the loads: the old touches have not been seen to end when their colliders come back
        SceneManager.LoadSceneNow(1);
        SceneManager.LoadSceneNow(2);
        host.Step(30);
        var again = World.FindAll<ContactLog>();
        Assert.All(again, l => Assert.Contains(l, old));
        Assert.All(again, l => Assert.Equal("begin, stay", l.Story()));
        Assert.Empty(host.errors);
    }

    // what a scene file's read does, reached from here as the engine keeps it to itself
    static void Internal(string method) =>
        typeof(ScenePool).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);

    static SceneObject MakeObject(string name) =>
        (SceneObject)typeof(SceneObject).GetMethod("Make", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, [name, null])!;

    static Component NewComponent(Type type) =>
        (Component)typeof(ScenePool).GetMethod("NewComponent", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, [type])!;

    // every instance field, down into lists, arrays and owned objects; references to objects already written by the
    // order they were first met, delegates by method and target
    static string Fields(object o)
    {
        var sb = new StringBuilder();
        Write(o, o.GetType().Name, sb, new Dictionary<object, int>(ReferenceEqualityComparer.Instance));
        return sb.ToString();
    }

    static void Write(object? v, string path, StringBuilder sb, Dictionary<object, int> seen)
    {
        switch (v)
        {
            case null: sb.AppendLine($"{path} = null"); return;
            case float f: sb.AppendLine($"{path} = {BitConverter.SingleToInt32Bits(f):x8}"); return;
            case double d: sb.AppendLine($"{path} = {BitConverter.DoubleToInt64Bits(d):x16}"); return;
            case string or bool or char or Enum or IntPtr: sb.AppendLine($"{path} = {v}"); return;
            case Delegate del:
                sb.AppendLine($"{path} = {del.Method.Name}");
                Write(del.Target, path + ".target", sb, seen);
                return;
        }
        var t = v.GetType();
        // stamped with counts and frame numbers of the whole run: what they say of the object is written instead
        if (v is Sequence s) { sb.AppendLine($"{path} = sequence, done {s.isDone}"); return; }
        if (path.EndsWith("._activeInHierarchyAt", StringComparison.Ordinal)) { sb.AppendLine($"{path}: {((int)v == 0 ? "never asked" : ((int)v & 1) == 1)}"); return; }
        if (t.IsPrimitive) { sb.AppendLine($"{path} = {v}"); return; }
        if (!t.IsValueType)
        {
            if (seen.TryGetValue(v, out int id)) { sb.AppendLine($"{path} = #{id}"); return; }
            seen[v] = seen.Count;
            if (v is Asset) { sb.AppendLine($"{path} = asset {((Asset)v).assetPath}"); return; }
        }
        if (v is IList list && (t.IsArray || FieldModel.IsList(t)))
        {
            sb.AppendLine($"{path}.Count = {list.Count}");
            for (int i = 0; i < list.Count; i++) Write(list[i], $"{path}[{i}]", sb, seen);
            return;
        }
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                Write(f.GetValue(v), $"{path}.{f.Name}", sb, seen);
    }
}
