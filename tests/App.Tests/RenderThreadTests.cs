namespace App.Tests;

/// <summary>The render thread changes where the GL calls are made, never the picture.</summary>
public class RenderThreadTests
{
    [Fact]
    public void ARoomDrawsTheSamePixelsWithAndWithoutTheRenderThreadAndOnlyTheThreadReportsItsShare()
    {
        byte[] Shot(string mode, out string log)
        {
            string data = ProgramRun.TempDir("rthread");
            string shot = Path.Combine(data, "shot.png");
            // the cup room in development mode: meshes, sprites, particles, text and debug lines in one frame
            var (code, output) = AppRunTests.Run($"--headless --dev --vignette 4 --frames 200 --stats --screenshot \"{shot}\" --data-dir \"{data}\"",
                new Dictionary<string, string> { ["TINKERTABLE_RENDER_THREAD"] = mode });
            Assert.True(code == 0, $"exit {code}: {output}");
            log = output;
            return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        }

        var threaded = Shot("on", out string threadedLog);
        var synchronous = Shot("off", out string synchronousLog);
        Assert.True(threaded.AsSpan().SequenceEqual(synchronous), "the screenshots differ");
        Assert.Contains("stats: on the render thread", threadedLog);
        Assert.DoesNotContain("stats: on the render thread", synchronousLog);
        Assert.DoesNotContain("error:", threadedLog + synchronousLog);
    }
}
