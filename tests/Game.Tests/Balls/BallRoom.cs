using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Testing;
using Game.Tests.SubScenes;

namespace Game.Tests.Balls;

/// <summary>A 16:9 view of 2 × 1.125 units around the camera rig, a floor at y −0.3 and balls of radius 0.04.</summary>
public sealed class BallRoom : IDisposable
{
    public const float Radius = 0.04f;
    public readonly TestHost host;
    public readonly SceneObject rig;
    public readonly Engine.Rendering.Camera camera;

    public BallRoom(Vector3 rigPosition = default, float frameTime = 1f / 60f)
    {
        host = new TestHost(frameTime);
        (_, rig, camera) = GameRootTests.BuildCameraRig(rigPosition);
        camera.aspect = 16f / 9f;
        // the game root's shader warm-up has no content here; only what the balls do counts
        host.Step();
        host.errors.Clear();
    }

    public SceneObject Floor(float fromX = -20f, float toX = 20f)
    {
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3((fromX + toX) / 2f, -0.35f, 0f);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(toX - fromX, 0.1f);
        return floor;
    }

    public (SceneObject ball, Rigidbody2D body) Ball(Vector2 at, float gravityScale = 1f)
    {
        var ball = new SceneObject("Ball");
        ball.transform.position = at.ToVector3();
        var body = ball.AddComponent<Rigidbody2D>();
        body.gravityScale = gravityScale;
        ball.AddComponent<CircleCollider2D>().radius = Radius;
        return (ball, body);
    }

    public void Dispose() => host.Dispose();
}
