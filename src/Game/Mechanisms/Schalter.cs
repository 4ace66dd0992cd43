/*
 * Each physics tick compares the cord's extension with two thresholds. Passing the upper one
 * during a grab counts a switch, clicks and invokes onSwitch; dropping below the lower one re-arms
 * it and plays the release sound. WaitForSwitch polls switchCount instead of listening to the
 * event.
 */
using Engine;

/// <summary>A pull switch worked by a cord: one switch per pull, with hysteresis between the two thresholds.</summary>
public class Schalter : Component
{
    public int switchCount { get; private set; }
    public EventHook onSwitch = new();
    public Cord cord;
    public SoundDefinition? clickSound;
    public SoundDefinition? releaseSound;
    public bool readyForOnThreshold = true;
    public bool readyForOffThreshold;
    public float maxThreshold = 0.035f;
    public float minThreshold = 0.02f;

    protected override void OnPhysicsTick()
    {
        if (!cord.Exists()) return;
        float e = cord.normalizedCordExtension;
        var first = InputManager.firstInput;
        // Extension alone doesn't switch: the first input must also be holding an object.
        bool pulled = e > maxThreshold && first.Exists() && first!.grabbedObj != null;
        if (pulled) readyForOffThreshold = true;
        if (e < minThreshold) readyForOnThreshold = true;
        if (pulled && readyForOnThreshold)
        {
            readyForOnThreshold = false;
            clickSound?.PlayOneShot(sceneObject, 1f, 1f);
            switchCount++;
            onSwitch?.Invoke();
        }
        if (e < minThreshold && readyForOffThreshold)
        {
            readyForOffThreshold = false;
            releaseSound?.PlayOneShot(sceneObject, 1f, 1f);
        }
    }
}
