/*
 * Passes absolute http and https addresses to the host activity, or only logs them when no host is
 * attached; refusals and host failures end as log lines, so callers get no result to check.
 */
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>Web addresses open in the host's opener; without a host they are only logged.</summary>
public static class UrlOpener
{
    public static void OpenURL(string address)
    {
        // TryCreate returns false for null too, so null is refused here.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Open address refused: '{address}' is not a web address");
            return;
        }
        if (!Application.isHosted)
        {
            Log.Info("Open address (no host): " + uri.AbsoluteUri);
            return;
        }
        try
        {
            HostClass.currentActivity.Call("openURL", uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log.Error($"Open address failed: {e.Message}");
        }
    }
}
