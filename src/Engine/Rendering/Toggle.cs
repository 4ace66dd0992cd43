namespace Engine.Rendering;

/// <summary>
/// An on/off control worked by the pointer: a press and release inside its rect flips isOn and raises
/// onValueChanged. The checkmark image shows while it is on.
/// </summary>
public sealed class Toggle : UIElement
{
    public bool isOn;
    public bool interactable = true;
    /// <summary>Shown while on.</summary>
    public Image? checkmark;

    public event Action<bool>? onValueChanged;

    long pressedBy = long.MinValue;
    const long MouseId = -1;

    public bool value
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            UpdateCheckmark();
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners, for code that mirrors a setting.</summary>
    public void SetIsOnWithoutNotify(bool on)
    {
        isOn = on;
        UpdateCheckmark();
    }

    void UpdateCheckmark()
    {
        if (checkmark.Exists()) checkmark!.enabled = isOn;
    }

    protected override void OnStart() => UpdateCheckmark();

    protected override void OnFrame()
    {
        UpdateCheckmark();
        if (!interactable || !groupInteractable) { pressedBy = long.MinValue; return; }
        var r = screenRect;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && pressedBy == long.MinValue && r.Contains(t.position)) pressedBy = t.fingerId;
            else if (t.fingerId == pressedBy && t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                pressedBy = long.MinValue;
                if (t.phase == TouchPhase.Ended && r.Contains(t.position)) value = !isOn;
            }
        }
        if (Input.mousePresent)
        {
            var m = Input.mousePosition;
            if (Input.GetMouseButtonDown(0) && pressedBy == long.MinValue && r.Contains(m)) pressedBy = MouseId;
            if (Input.GetMouseButtonUp(0) && pressedBy == MouseId)
            {
                pressedBy = long.MinValue;
                if (r.Contains(m)) value = !isOn;
            }
        }
    }

    protected override void OnDisable() => pressedBy = long.MinValue;
}
