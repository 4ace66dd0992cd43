using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A whole frame of the string room while ten fingers sweep to and fro across all three strings, each at its own
/// height and pace: every frame some finger crosses some string, so the frame plucks, starts notes and retunes
/// none. The notes of earlier frames ring on, as many as the fingers keep up. Compare with the room's steady frame
/// in <see cref="GameFrameBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class StringPluckBenchmarks
{
    GameBench game = null!;

    /// <summary>Ten fingers, each swinging left and right over the strings like a hand strumming.</summary>
    sealed class StrummingFingers : IInputSource
    {
        int frame;

        public void Poll(InputState state)
        {
            frame++;
            for (int i = 0; i < 10; i++)
            {
                // across the middle half of the view, where the strings hang, 0.35 units apart at 16:9
                float x = 0.5f + 0.3f * MathF.Sin(frame * (0.09f + 0.007f * i) + i);
                float y = 0.6f + 0.025f * i;
                var px = new Vector2(x * Screen.width, y * Screen.height);
                if (frame == 1) state.TouchDown(i, px);
                else state.TouchMove(i, px);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        game = new GameBench("String");
        for (int i = 0; i < 60 * 5; i++) game.Frame();
        foreach (var s in World.FindFirst<SaiteGroup>()!.strings) s.handle!.SetHidden(false);
        // the pebbles stay put, so the room stays at its plucking however long the run
        foreach (var r in World.FindFirst<SceneSaite>()!.reactionObjs) r.forceMultiplier = 0f;
        for (int i = 0; i < 60 * 3; i++) game.Frame();
        EngineLoop.inputSource = new StrummingFingers();
        // long enough for the ringing notes to reach their steady number
        for (int i = 0; i < 60 * 4; i++) game.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public int TenFingerPluckFrame()
    {
        game.Frame();
        return Time.frameCount;
    }
}
