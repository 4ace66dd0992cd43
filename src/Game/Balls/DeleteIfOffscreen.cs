using System.Numerics;
using Engine;
using Engine.Physics2D;

/// <summary>Destroys its object once the body has stayed out of the view's width for <see cref="waitTime"/> seconds.</summary>
public sealed class DeleteIfOffscreen : Component
{
    public Rigidbody2D? checkObj;
    public float waitTime = 2f;
    public float offScreenTime;

    CircleCollider2D? _circle;

    protected override void OnStart()
    {
        if (!checkObj.Exists()) checkObj = GetComponent<Rigidbody2D>();
    }

    protected override void OnFrame()
    {
        if (IsOnScreen())
        {
            offScreenTime = 0f;
            return;
        }
        offScreenTime += Time.deltaTime;
        if (offScreenTime >= waitTime) Destroy(sceneObject);
    }

    // only the horizontal extent counts: a body above or below the view is still "on screen"
    bool IsOnScreen()
    {
        var body = checkObj.Exists() ? checkObj! : throw new InvalidOperationException($"DeleteIfOffscreen on '{sceneObject.path}' has no engine body to watch");
        if (!_circle.Exists() || _circle!.sceneObject != body.sceneObject) _circle = body.GetComponent<CircleCollider2D>();
        var t = body.transform;
        float r = (_circle.Exists() ? _circle!.radius : 0f) * t.lossyScale.X;
        var cam = Game.mainCamera;
        var p = t.position;
        float a = cam.WorldToViewportPoint(p - new Vector3(r, 0f, 0f)).X;
        float b = cam.WorldToViewportPoint(p + new Vector3(r, 0f, 0f)).X;
        return b > 0f && a < 1f;
    }
}
