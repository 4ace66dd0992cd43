/*
 * Hides its target at start, then flips the target's visibility once per completed hold;
 * waitForReset blocks further flips until the hold ends.
 */
using Engine;

/// <summary>Shows or hides a debug object when five fingers are held down for more than five seconds.</summary>
public sealed class ToggleDebug : Component
{
    const int Fingers = 5;
    const float HoldSeconds = 5f;

    public SceneObject? targetObject;
    public float timeSincePressed;
    public bool waitForReset;

    SceneObject target => targetObject.Exists() ? targetObject! : throw new InvalidOperationException($"targetObject of ToggleDebug on '{sceneObject.path}' is not set");

    protected override void OnStart() => target.SetActive(false);

    protected override void OnFrame()
    {
        int touches = Input.touchCount;
        if (touches >= Fingers) timeSincePressed += Time.deltaTime;

        // In dev mode D skips the wait, since 999 exceeds HoldSeconds at once. While D is down the
        // reset branch is not reached, so holding it toggles only once.
        if (DevMode.enabled && Input.GetKey(Key.D)) timeSincePressed = 999f;
        else if (touches < Fingers)
        {
            waitForReset = false;
            timeSincePressed = 0f;
        }

        if (!waitForReset && timeSincePressed > HoldSeconds)
        {
            waitForReset = true;
            target.SetActive(!target.activeSelf);
        }
    }
}
