using System.Numerics;
using Engine;
using VerletPhysics;

/// <summary>The pull handle at a cord's end: hides and returns, and makes the player let go when the cord is overstretched.</summary>
public class CordHandle : Component
{
    VerletGrabbable? _grabbable;
    VerletBody? _body;
    public TransformSlider? cordStartSlider;
    public Cord cord;
    public float maxThreshold = 0.05f;
    public bool autoRelease = true;
    public Vector2 hideOffset = new(0.02f, 0.5f);
    public Vector2 startPos;
    public SoundDefinition? enterSound;

    public VerletGrabbable? grabbable
    {
        get
        {
            if (!_grabbable.Exists()) _grabbable = GetComponent<VerletGrabbable>();
            return _grabbable;
        }
    }

    public VerletBody? body
    {
        get
        {
            if (!_body.Exists()) _body = GetComponent<VerletBody>();
            return _body;
        }
    }

    protected override void OnCreate()
    {
        if (body != null) startPos = body.position;
        cordStartSlider = cord.Exists() && cord.cordStart.Exists() ? cord.cordStart.GetComponent<TransformSlider>() : null;
    }

    /// <param name="hideCord">
    /// Also stop drawing the cord while hidden: the handle waits above the view, but its cord still hangs from its
    /// mount at the top edge, and a loop of it would show.
    /// </param>
    public void SetHidden(bool hidden, bool hideCord = false)
    {
        if (hideCord && cord.Exists() && cord.GetComponent<Engine.Rendering.Renderer>() is { } cordRenderer) cordRenderer.enabled = !hidden;
        var b = body;
        if (b == null) return;
        b.isPositionFixed = hidden;
        if (hidden)
        {
            b.position = startPos + hideOffset;
            if (!cord.Exists()) return;
            var t = cord.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var vb = t.GetChild(i).sceneObject.GetComponent<VerletBody>();
                if (vb != null && !vb.isPositionFixed) vb.position += hideOffset;
            }
        }
        else
        {
            b.AddForce(new Vector2(1f, 0f));
            enterSound?.PlayOneShot(sceneObject, 1f, 1f);
        }
    }

    protected override void OnFrame()
    {
        if (!autoRelease || !cord.Exists()) return;
        if (cordStartSlider.Exists() && cordStartSlider!.transform.localPosition.Y > cordStartSlider.min) return;
        var first = InputManager.firstInput;
        if (first.Exists() && first!.grabbedObj != null && cord.normalizedCordExtension > maxThreshold)
            InputManager.instance?.ReleaseAll();
    }
}
