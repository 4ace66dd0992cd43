extern alias GameAssembly;

using Engine;
using Engine.Rendering;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Vignettes;

public class AspectRatioTests
{
    /// <summary>
    /// Every drawn sprite of the title's cards, button and table objects outside the view, by name; the cord handle
    /// only sideways while it is in the view's height and its cord is whole, as it waits above the view and flies out
    /// of it when the cord tears.
    /// </summary>
    static IEnumerable<string> OutsideTheView(Camera cam)
    {
        var c = cam.transform.position;
        float h = cam.orthographicSize, w = h * cam.aspect;
        var sw = SceneObject.Find("States")?.transform.Find("Switch");
        if (sw == null) yield break;
        bool torn = World.FindFirst<Schalter>()?.cord.cordStart.GetComponent<VerletPhysics.VerletBody>() is { isPositionFixed: false };
        foreach (var group in new[] { "Cards", "View Range", "Objects", "Switch Cord/Handle" })
        {
            var g = sw.Find(group);
            if (g == null) continue;
            foreach (var r in g.sceneObject.GetComponentsInChildren<SpriteRenderer>())
            {
                if (!r.isActiveAndEnabled || r.sprite == null || r.color.a <= 0f || r.sceneObject.name == "Shadow") continue;
                var b = r.bounds;
                bool vertical = b.min.Y < c.Y - h || b.max.Y > c.Y + h;
                if (group == "Switch Cord/Handle" && (vertical || torn)) continue;
                if (b.min.X < c.X - w || b.max.X > c.X + w || vertical)
                    yield return $"{r.sceneObject.path} spans x {b.min.X:F3} … {b.max.X:F3}, y {b.min.Y:F3} … {b.max.Y:F3} in a view of x {c.X - w:F3} … {c.X + w:F3}";
            }
        }
    }

    [Fact]
    public void NothingOfTheTitleLeavesTheViewFromFourByThreeToTwentyOneByNineWhileTheWindowIsResized()
    {
        var sizes = new[] { (960, 720), (1280, 720), (2560, 1080), (1440, 1080) };
        using var rig = new GameRig(autoplay: true);
        var outside = new HashSet<string>();
        int frame = 0;
        bool lit = false, inTitle = false;
        bool done = rig.host.RunUntil(() =>
        {
            var state = World.FindFirst<ObjectFSM>()?.currentState?.name;
            if (state == "Switch")
                foreach (var o in OutsideTheView(GameRoot.mainCamera)) outside.Add($"{Screen.width}x{Screen.height}: {o}");
            if (state == "Switch" && World.FindFirst<Table>()?.alpha > 0.99f) lit = true;
            if (state == "Switch") inTitle = true;
            // a new size every second, as a window dragged wider and narrower, taken up by the next frame
            if (++frame % 60 == 0)
            {
                var (w, h) = sizes[frame / 60 % sizes.Length];
                Screen.SetSize(w, h);
            }
            return inTitle && state != "Switch";
        }, maxFrames: 60 * 120);

        Assert.True(done && lit, "the title did not play through the lit table to its end");
        Assert.True(outside.Count == 0, string.Join("\n", outside.Take(12)));
        Assert.Empty(rig.host.errors);
    }
}
