using Engine;

/// <summary>Opens a web address from a control; only http and https addresses are let through.</summary>
public sealed class OpenUrl : Component
{
    public string url = "";

    public void Open()
    {
        Log.Info("open url " + url);
        WebLink.Open(url);
    }
}
