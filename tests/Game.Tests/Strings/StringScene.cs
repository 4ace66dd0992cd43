extern alias GameAssembly;

using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Testing;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Strings;

/// <summary>
/// One string alone in a headless room: the main camera (the game's scale, centred at the origin), an input
/// manager, offline sound, and a straight cord from (0, 0.5) down to the origin with no physics, so tests can move
/// its start by hand. Script events land in the next stepped frame.
/// </summary>
public sealed class StringScene : IDisposable
{
    public readonly TestHost host = new();
    public readonly Camera camera;
    public readonly InputManager manager;
    public readonly Saite saite;
    public readonly Cord cord;

    public const float Top = 0.5f;

    public StringScene(params SoundDefinition[] notes)
    {
        AudioEngine.Initialize(AudioBackendKind.Offline);
        host.SetRealTime(0);
        var game = new SceneObject("Game");
        game.SetActive(false);
        var rig = new SceneObject("Camera Rig", game);
        rig.transform.position = new Vector3(0f, 0f, -10f);
        var camObj = new SceneObject("Main Camera", rig);
        camera = camObj.AddComponent<Camera>();
        camera.orthographicSize = 0.5625f;
        camObj.AddComponent<AudioListener>();
        game.AddComponent<GameRoot>().mainCameraRef = camera;
        game.SetActive(true);

        manager = new SceneObject("Input").AddComponent<InputManager>();
        manager.raycastCamera = camera;

        var str = new SceneObject("String");
        str.SetActive(false);
        saite = str.AddComponent<Saite>();
        saite.sounds.AddRange(notes);
        var cordObj = new SceneObject("Cord", str);
        cord = cordObj.AddComponent<Cord>();
        cord.cordStart = new SceneObject("Start", cordObj);
        cord.cordStart.transform.position = new Vector3(0f, Top, 0f);
        cord.cordEnd = new SceneObject("End", cordObj);
        str.SetActive(true);
        host.Step();
    }

    /// <summary>A note made of one clip, heard at full level in the middle, with no random volume or pitch.</summary>
    public static SoundDefinition Note(string name, AudioClip clip)
    {
        var def = new SoundDefinition { name = name, spatialBlend = 0f };
        def.clips.Add(clip);
        return def;
    }

    public static AudioClip Silence(string name, int frames) => AudioClip.Create(name, new float[frames], 1, AudioEngine.SampleRate);

    /// <summary>Every frame tells where in the clip it came from, at half scale.</summary>
    public static AudioClip Ramp(string name, int frames)
    {
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = RampAt(i, frames);
        return AudioClip.Create(name, d, 1, AudioEngine.SampleRate);
    }

    public static float RampAt(int i, int frames) => (float)((i + 1) / (2.0 * frames));

    /// <summary>The notes that have been started on the string and still ring.</summary>
    public List<SoundInstance> ringing => saite.soundInstances.Where(s => s.exists).Select(s => s.instance!).ToList();

    public Vector2 Viewport(Vector2 world)
    {
        var v = camera.WorldToViewportPoint(world.ToVector3());
        return new Vector2(v.X, v.Y);
    }

    float next => host.now + 1e-4f;

    public void Down(long finger, Vector2 world) => host.input.TouchDown(next, finger, Viewport(world));
    public void Move(long finger, Vector2 world) => host.input.TouchMove(next, finger, Viewport(world));
    public void Up(long finger, Vector2 world) => host.input.TouchUp(next, finger, Viewport(world));

    public void MouseMove(Vector2 world)
    {
        var p = Viewport(world);
        host.input.At(next, ScriptEventType.MouseMove, x: p.X, y: p.Y);
    }

    /// <summary>A finger pressed at a point, held still for a few frames, then moved at a speed until it reaches another.</summary>
    public void Sweep(long finger, Vector2 from, Vector2 to, float speed)
    {
        Down(finger, from);
        host.Step(3);
        float step = speed * host.frameTime;
        int frames = (int)MathF.Ceiling(Vector2.Distance(from, to) / step);
        var dir = Vector2.Normalize(to - from);
        for (int i = 1; i <= frames; i++)
        {
            Move(finger, from + dir * MathF.Min(step * i, Vector2.Distance(from, to)));
            host.Step();
        }
        Up(finger, to);
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
        AudioEngine.Shutdown();
    }
}
