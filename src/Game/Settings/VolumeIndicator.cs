/*
 * Show builds the indicator on first use, copies the current sound settings into its images and
 * restarts its timer; OnFrame then holds, fades and deactivates it. The level is redrawn only by
 * Show, so callers must change the setting first, as DesktopControls does.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The small volume level at the top of the screen, shown for a moment after a sound key: a speaker (crossed out
/// while muted) and ten steps lit up to the volume. Lives across scene loads.
/// </summary>
public sealed class VolumeIndicator : Component
{
    const float HoldSeconds = 1.2f;
    const float FadeSeconds = 0.4f;
    const int Steps = 100 / SoundSettings.StepPercent;

    static VolumeIndicator? _instance;

    readonly Image[] _steps = new Image[Steps];
    Image _speaker = null!;
    Sprite _speakerOn = null!, _speakerMuted = null!;
    CanvasGroup _group = null!;
    /// <summary>
    /// Counts as long expired until Show sets a real time.
    /// </summary>
    float _shownAt = float.NegativeInfinity;

    static readonly Color Lit = new(0.965f, 0.918f, 0.824f, 1f);
    static readonly Color Dim = new(0.965f, 0.918f, 0.824f, 0.22f);

    /// <summary>Shows the level as it is now, making the indicator the first time.</summary>
    public static void Show()
    {
        // The static reference is checked for existence, so a destroyed indicator is built anew.
        if (!_instance.Exists()) _instance = Create();
        _instance!.Refresh();
        // Unscaled time keeps the display equally long in slow motion.
        _instance._shownAt = Time.unscaledTime;
        _instance._group.alpha = 1f;
        // Needed after a fade, which ends by deactivating the object.
        _instance.sceneObject.SetActive(true);
    }

    /// <summary>The alpha it is drawn with now (0 when hidden).</summary>
    public static float visibility => _instance.Exists() && _instance!.sceneObject.activeSelf ? _instance._group.alpha : 0f;

    static VolumeIndicator Create()
    {
        var root = new SceneObject("Volume Level");
        root.KeepAcrossLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var indicator = root.AddComponent<VolumeIndicator>();
        indicator._group = root.AddComponent<CanvasGroup>();
        // Together with raycastTarget off on each image, this keeps the overlay from catching
        // pointer input meant for the scene.
        indicator._group.blocksRaycasts = false;
        indicator._group.interactable = false;

        var panel = Add(root, "Panel", "sprites/volume_panel.json", new Vector2(0.5f, 1f), new Vector2(0f, -36f));
        panel.pivot = new Vector2(0.5f, 1f);
        indicator._speakerOn = Assets.Load<Sprite>("sprites/volume_speaker.json");
        indicator._speakerMuted = Assets.Load<Sprite>("sprites/volume_speaker_muted.json");
        indicator._speaker = Add(panel.sceneObject, "Speaker", "sprites/volume_speaker.json", new Vector2(0f, 0.5f), new Vector2(46f, 0f));
        // Steps sit 24 apart, from 100 for the first to 316 for the tenth.
        for (int i = 0; i < Steps; i++)
            indicator._steps[i] = Add(panel.sceneObject, "Step " + (i + 1), "sprites/volume_step.json", new Vector2(0f, 0.5f), new Vector2(100f + i * 24f, 0f));
        return indicator;
    }

    static Image Add(SceneObject parent, string name, string sprite, Vector2 anchor, Vector2 at)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = new Vector3(at, 0f);
        var img = o.AddComponent<Image>();
        img.sprite = Assets.Load<Sprite>(sprite);
        img.anchor = anchor;
        img.raycastTarget = false;
        return img;
    }

    void Refresh()
    {
        bool muted = SoundSettings.muted;
        // Adding half a step before the integer division rounds to the nearest step: 34 percent
        // lights 3, 35 lights 4, and anything under 5 lights none. SoundSettings.Step rounds the
        // same way.
        int lit = (SoundSettings.volumePercent + SoundSettings.StepPercent / 2) / SoundSettings.StepPercent;
        _speaker.sprite = muted ? _speakerMuted : _speakerOn;
        // Muting dims the whole row, though the stored volume is kept.
        for (int i = 0; i < Steps; i++) _steps[i].color = !muted && i < lit ? Lit : Dim;
    }

    protected override void OnFrame()
    {
        float since = Time.unscaledTime - _shownAt;
        if (since <= HoldSeconds) return;
        // At 1.4 seconds the alpha is 1 - 0.2 / 0.4 = 0.5; it reaches zero at 1.6.
        float a = 1f - (since - HoldSeconds) / FadeSeconds;
        if (a > 0f) { _group.alpha = a; return; }
        // Set explicitly because a late frame can make the computed value negative.
        _group.alpha = 0f;
        sceneObject.SetActive(false);
    }
}
