using Engine;

/// <summary>In exhibition mode, goes back to the start scene after a while without a touch or a mouse press.</summary>
public sealed class AutoReset : Component
{
    public const int StartSceneIndex = 0;

    public float resetTime = 120f;
    public float timeSinceLastInput;

    protected override void OnFrame()
    {
        if (!GameSettings.Require(this).exhibitionMode)
        {
            timeSinceLastInput = 0f;
            return;
        }

        // real time, so a slow-motion ending doesn't stretch the wait
        timeSinceLastInput += Time.unscaledDeltaTime;
        if (Input.GetMouseButton(0) || Input.touchCount > 0) timeSinceLastInput = 0f;

        if (timeSinceLastInput > resetTime && !DevMode.enabled)
        {
            timeSinceLastInput = 0f;
            SceneManager.LoadScene(StartSceneIndex);
        }
    }
}
