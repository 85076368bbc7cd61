namespace Zentrova.Host.Desktop;

/// The host's own screens, drawn in the window above the engine view.
public interface IHostScreens
{
    /// A plug-in call a screen answers: "LuanchApp", "CallHome", "CallGallery", "CallSongs",
    /// "editInput", "CallParticleStore" (args: category name), "playerscreen" (args: video
    /// path, "ads"|"noads"), "videoComplete" (args: video path), "openURL" (args: address).
    /// Runs on the main thread between frames (the desktop's "UI thread"), never inside a frame step.
    void OnHostCall(string method, IReadOnlyList<string> args);
    /// A native toast ("showToastOnUiThread" / the toast class's "makeText"+"show").
    void ShowToast(string text);
}
