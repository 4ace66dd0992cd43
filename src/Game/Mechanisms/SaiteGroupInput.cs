using Engine;

/// <summary>When any string of the group was last plucked or held; the hints wait on these.</summary>
public class SaiteGroupInput : Component
{
    public float lastPlayInputTime;
    public float lastGrabInputTime;
    public bool isGrabbed;

    SaiteGroup? _group;

    public SaiteGroup? group
    {
        get
        {
            if (!_group.Exists()) _group = GetComponent<SaiteGroup>();
            return _group;
        }
    }

    protected override void OnEnable()
    {
        lastPlayInputTime = Time.time;
        lastGrabInputTime = Time.time;
    }

    protected override void OnFrame()
    {
        isGrabbed = false;
        var g = group;
        if (g != null)
            foreach (var s in g.strings)
            {
                if (!s.Exists()) continue;
                var grab = s.handle.Exists() ? s.handle!.grabbable : null;
                if (grab != null && grab.isGrabbed) isGrabbed = true;
                if (s.lastInputTime > lastPlayInputTime) lastPlayInputTime = s.lastInputTime;
            }
        if (isGrabbed) lastGrabInputTime = Time.time;
        // a sweep across the strings stops grabbing handles only until every pointer is lifted
        if (!InputManager.IsPressed && InputManager.instance is { } manager) manager.ignorePressedGrab = false;
    }
}
