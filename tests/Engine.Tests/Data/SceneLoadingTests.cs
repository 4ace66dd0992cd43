/*
 * Drives scene changes through the static SceneManager, both at once with LoadSceneNow and at the
 * end of a frame with LoadScene followed by a host step. The constructor sets up three scenes: a
 * good file, a bad file and a builder that throws halfway. Tests compare the names of the root
 * objects and the host's collected errors after each load. They also cover rereading of changed
 * files, text encodings, throwing event handlers and the preparation call that components can ask
 * for.
 */
using Engine.Testing;

namespace Engine.Tests.Data;

/// <summary>Loads through the scene manager: a load that fails never leaves half a scene nor stops the loop.</summary>
public sealed class SceneLoadingTests : IDisposable
{
    readonly TestHost host = new(frameTime: 0.02f);
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-loading-" + Guid.NewGuid().ToString("N"));

    public SceneLoadingTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Assets.contentRoot = root;
        Assets.ClearCache();
        ComponentRegistry.Register(typeof(Knob).Assembly);
        Write("good.json", """{ "objects": [ { "name": "Good" }, { "name": "Good 2" } ] }""");
        Write("bad.json", """{ "objects": [ { "name": "Fine" }, { "name": "Broken", "components": [ { "type": "Knob", "fields": { "speed": "fast" } } ] } ] }""");
        SceneManager.SetSceneFile(0, "scenes/good.json");
        SceneManager.SetSceneFile(1, "scenes/bad.json");
        // Leaves one object behind before it throws, so a test can see whether a half-built scene
        // is cleared away.
        SceneManager.scenes[2] = () =>
        {
            new SceneObject("Half");
            throw new InvalidOperationException("the build broke");
        };
    }

    public void Dispose()
    {
        // SceneManager.scenes is static: entries left here would still point at this test's
        // deleted folder. Tests that add index 3 remove it themselves.
        foreach (int i in new[] { 0, 1, 2 }) SceneManager.scenes.Remove(i);
        Assets.ClearCache();
        host.Dispose();
        Directory.Delete(root, true);
    }

    void Write(string name, string json) => File.WriteAllText(Path.Combine(root, "scenes", name), json);

    static string[] RootNames()
    {
        var names = new List<string>();
        foreach (var r in World.Roots) names.Add(r.name);
        return names.ToArray();
    }

    /// <summary>
    /// The two failures leave different things. With a bad file the scene already running stays
    /// whole; with a builder that throws, both the old scene and the object "Half" are gone.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Good", "Good 2" }, "scenes/bad.json: Broken: Knob.speed")]
    [InlineData(2, new string[0], "the build broke")]
    public void AFailedLoadAtTheEndOfAFrameIsLoggedAndTheLoopGoesOn(int index, string[] left, string logged)
    {
        SceneManager.LoadSceneNow(0);
        host.Step();

        // Only asks for the scene; the load, and so the failure, happens inside the step that
        // follows, where no caller could catch it. That is why it has to be logged.
        SceneManager.LoadScene(index);
        host.Step();

        Assert.Equal(left, RootNames());
        Assert.Contains(host.errors, e => e.Contains($"scene {index} not loaded") && e.Contains(logged));
        // Frames must still run after the failure, and a later request must still be carried out.
        host.Step(3);
        SceneManager.LoadScene(0);
        host.Step();
        Assert.Equal(new[] { "Good", "Good 2" }, RootNames());
    }

    [Fact]
    public void AFailedFirstLoadThrowsToTheCallerAndLeavesNothing()
    {
        var ex = Assert.Throws<SceneDataException>(() => SceneManager.LoadSceneNow(1));
        Assert.StartsWith("scenes/bad.json: ", ex.Message);
        // "Fine" stands before "Broken" in the text, so it must not survive the failure either.
        Assert.Empty(World.Roots);
        // The exception reached the caller, so it is not logged a second time.
        Assert.Empty(host.errors);
    }

    [Fact]
    public void AThrowingLoadedHandlerIsLoggedAndTheOthersStillHear()
    {
        int heard = 0;
        Action<int> bad = _ => throw new InvalidOperationException("handler broke");
        Action<int> good = _ => heard++;
        // The order matters: with the throwing handler first, a plain multicast call would stop
        // there and the second would never hear.
        SceneManager.Loaded += bad;
        SceneManager.Loaded += good;
        try
        {
            SceneManager.LoadScene(0);
            host.Step();
        }
        finally
        {
            SceneManager.Loaded -= bad;
            SceneManager.Loaded -= good;
        }
        Assert.Equal(1, heard);
        Assert.Contains(host.errors, e => e.Contains("handler broke"));
    }

    // a scene file stays parsed from one load to the next, only while it holds the same bytes
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Good" }, { "name": "Best 2" } ] }""", 0)]
    [InlineData("""{ "objects": [ { "name": "G" } ] }""", 0)]
    [InlineData("", 5000)]
    public void ASceneFileChangedBetweenLoadsIsReadAgain(string changed, int manyObjects)
    {
        // Fills whatever is kept between loads. The first changed text has the same length as the
        // original ("Best 2" for "Good 2"), so comparing file sizes would miss it; the others are
        // shorter and far longer.
        SceneManager.LoadSceneNow(0);
        Assert.Equal(new[] { "Good", "Good 2" }, RootNames());
        if (manyObjects > 0)
            changed = "{ \"objects\": [" + string.Join(", ", Enumerable.Range(0, manyObjects).Select(i => $"{{ \"name\": \"N{i}\" }}")) + "] }";
        Write("good.json", changed);
        SceneManager.LoadSceneNow(0);
        Assert.Equal(Names(changed), RootNames());
        // Loads once more with the bytes unchanged, so a result kept from the load before must
        // give the same scene.
        SceneManager.LoadSceneNow(0);
        Assert.Equal(Names(changed), RootNames());
    }

    /// <summary>
    /// Gets the expected root names from a separate JSON parser; children are not looked at.
    /// </summary>
    static string[] Names(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString()!).ToArray();
    }

    [Theory]
    [InlineData("utf-8 with its mark")]
    [InlineData("utf-16")]
    [InlineData("bad bytes")]
    [InlineData("escapes")]
    public void ASceneFileReadsAsItsTextWhateverTheEncoding(string kind)
    {
        string json = """{ "objects": [ { "name": "Café" }, { "name": "NAME" } ] }""";
        // The "bad bytes" case plants the character U+0001, one byte in UTF-8, as a marker to find
        // again below. The escapes case yields a name of 305 characters: a quoted "qé", a space
        // and 300 times x.
        byte[] bytes = kind switch
        {
            "utf-8 with its mark" => [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(json)],
            "utf-16" => [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes(json)],
            "bad bytes" => [.. System.Text.Encoding.UTF8.GetBytes(json.Replace("NAME", "N\u0001ME"))],
            _ => System.Text.Encoding.UTF8.GetBytes(json.Replace("NAME", "\\\"q\\u00e9\\\" " + new string('x', 300))),
        };
        // 0xFF can't occur in valid UTF-8, so the name now needs a replacement character when
        // decoded.
        if (kind == "bad bytes") bytes[Array.IndexOf(bytes, (byte)1)] = 0xFF;
        string file = Path.Combine(root, "scenes", "good.json");
        File.WriteAllBytes(file, bytes);
        SceneManager.LoadSceneNow(0);
        // ReadAllText sets the standard: it honours the byte order mark and replaces invalid
        // bytes, and the loader must arrive at the same names.
        Assert.Equal(Names(File.ReadAllText(file)), RootNames());
    }

    [Fact]
    public void ASceneFileOutsideTheContentFolderLoadsByItsFullPath()
    {
        string outside = Path.Combine(Path.GetTempPath(), "tt-outside-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(outside, """{ "objects": [ { "name": "Elsewhere" } ] }""");
        try
        {
            SceneManager.SetSceneFile(3, outside);
            SceneManager.LoadSceneNow(3);
            Assert.Equal(new[] { "Elsewhere" }, RootNames());
        }
        finally
        {
            SceneManager.scenes.Remove(3);
            File.Delete(outside);
        }
    }

    /// <summary>Writes what happened to it into a shared list.</summary>
    sealed class Preparer : Component, IPrepareAtLoad
    {
        public List<string> heard = null!;
        public bool throws;
        public void PrepareAtLoad()
        {
            // Recorded before the throw, so a failing call is counted too. The list has to be
            // assigned before the load reaches this point.
            heard.Add($"prepare {name}");
            if (throws) throw new InvalidOperationException("prepare broke");
        }
    }

    [Fact]
    public void EveryComponentThatAsksIsPreparedOnceAfterTheWholeSceneIsMadeInactiveOnesToo()
    {
        var heard = new List<string>();
        SceneManager.scenes[3] = () =>
        {
            var a = new SceneObject("Active");
            a.AddComponent<Preparer>().heard = heard;
            var parent = new SceneObject("Room");
            // Inside stays active itself but sits under an inactive parent, and must be prepared
            // all the same.
            parent.SetActive(false);
            var child = new SceneObject("Inside", parent);
            var bad = child.AddComponent<Preparer>();
            bad.heard = heard;
            // The first of two Preparers on Inside throws; the second shows that the rest still
            // get their turn.
            bad.throws = true;
            child.AddComponent<Preparer>().heard = heard;
            heard.Add("built");
        };
        Action<int> loaded = _ => heard.Add("loaded");
        SceneManager.Loaded += loaded;
        try
        {
            SceneManager.LoadSceneNow(3);
            // Extra frames would bring out a repeated call, which the exact list below would then
            // reject.
            host.Step(2);
        }
        finally
        {
            SceneManager.Loaded -= loaded;
            SceneManager.scenes.Remove(3);
        }
        // "built" first shows that preparation waits for the builder to return, and "loaded" last
        // that handlers hear only after it.
        Assert.Equal(new[]
        {
            "built", "prepare Active", "prepare Inside", "prepare Inside", "loaded",
        }, heard);
        Assert.Contains(host.errors, e => e.Contains("prepare broke") && e.Contains("Room/Inside"));
    }
}
