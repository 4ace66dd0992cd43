using static SDL.SDL3;

namespace Engine;

/// <summary>Opens web addresses in the system's browser; only http and https are let through.</summary>
public static class WebLink
{
    /// <summary>Replaced in tests so nothing is launched.</summary>
    public static Func<string, bool> opener = url => SDL_OpenURL(url);

    /// <summary>True when a browser was asked to open it, which does not mean the page loaded.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var reason))
        {
            Log.Warning($"refused to open \"{url}\": {reason}");
            return false;
        }
        bool ok;
        try { ok = opener(url!); }
        catch (Exception ex) { Log.Warning($"can't open \"{url}\": {ex.Message}"); return false; }
        if (!ok) Log.Warning($"can't open \"{url}\": the system found nothing to open it with");
        return ok;
    }

    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"scheme \"{uri.Scheme}\" is not http or https"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return false; }
        reason = "";
        return true;
    }
}
