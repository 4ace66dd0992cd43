using Engine;

/// <summary>Development aid: the space bar, or more than four fingers held for two seconds, skips to the next vignette.</summary>
public sealed class DebugInput : Component
{
    const int Fingers = 4;
    const float HoldSeconds = 2f;

    public bool wasTouched;
    public float touchTime;

    ObjectFSM? _fsm;

    ObjectFSM fsm => _fsm.Exists() ? _fsm! : _fsm = GetComponent<ObjectFSM>()
        ?? throw new InvalidOperationException($"DebugInput on '{sceneObject.path}' needs an ObjectFSM on the same object");

    protected override void OnFrame()
    {
        if (!DevMode.enabled) return;

        touchTime = Input.touchCount > Fingers ? touchTime + Time.deltaTime : 0f;
        bool space = Input.GetKey(Key.Space);

        if (!wasTouched && (space || touchTime >= HoldSeconds))
        {
            wasTouched = true;
            fsm.isStateChangeRequested = true;
        }

        if (!space && Input.touchCount == 0) wasTouched = false;
    }
}
