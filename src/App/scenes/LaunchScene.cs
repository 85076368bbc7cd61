/*
 * Assembles the launch scene: service objects first, then one canvas with the splash and three
 * hidden panels, and last the LaunchApp object that drives them. Build creates LaunchApp early,
 * because the buttons bind to its methods, and stores the splash animator and the panels in its
 * fields. Pictures come from LaunchArt, while LaunchUi lays out images, cards, labels and buttons.
 * The splash animation is computed in code, and its curves find their targets by object name.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Builds "_LaunchScreen": the persistent objects that must exist before the editor, the
/// splash (a background picked by screen size and an animated mark), the permission panel and
/// the two dialogs the host can raise.
/// </summary>
public static class LaunchScene
{
    /// <summary>
    /// File names inside the launch picture folder. LaunchArt replaces a missing or damaged one
    /// with a plain picture, so a wrong name shows up as a log warning and a flat background, not
    /// as a failed start.
    /// </summary>
    public const string SplashSmall = "splash-small.jpg";
    public const string SplashMedium = "splash-medium.jpg";
    public const string SplashLarge = "splash-large.jpg";

    /// <summary>Where the mark sits, in canvas units above the centre.</summary>
    const float MarkY = 150f;

    /// <summary>
    /// The order of AddRoot calls matters, as roots start in that order: the services and the
    /// language object come before the canvas, and LaunchApp comes last, when what it relies on is
    /// in place.
    /// </summary>
    public static void Build(Scene scene)
    {
        scene.AddRoot(new GameObject("DoNotDestroyee", typeof(DoNotDestroyee)));
        scene.AddRoot(new GameObject("ExportController", typeof(ExportController)));
        scene.AddRoot(new GameObject("ShowToast", typeof(ShowToast)));
        scene.AddRoot(new GameObject("AddAudio", typeof(AddAudio)));
        scene.AddRoot(new GameObject("PermissionHandler", typeof(PermissionHandler)));
        // The launch screen's labels follow the language the host names, as the editor's do.
        var languages = new GameObject("SetLanguage", typeof(SetLanguage)).GetComponent<SetLanguage>()!;
        scene.AddRoot(languages.gameObject);
        scene.AddRoot(new GameObject("ADManager", typeof(ADManager)));

        var canvas = GameObject.CreateUI("LaunchScreen", typeof(Canvas), typeof(CanvasScaler), typeof(BackGroundCanvas));
        // Halfway between matching width and matching height, so both count equally when the
        // canvas is scaled to the screen.
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
        var background = canvas.GetComponent<BackGroundCanvas>()!;
        background.spSmallSplash = LaunchArt.Sprite(SplashSmall);
        background.spMediumSplash = LaunchArt.Sprite(SplashMedium);
        background.spLargeSplash = LaunchArt.Sprite(SplashLarge);
        // The medium picture is the starting value; BackGroundCanvas receives all three sprites
        // and this image. As the canvas's first child, it is drawn behind everything added below.
        var splashImage = LaunchUi.Image("Splash", canvas.transform, background.spMediumSplash);
        LaunchUi.Stretch(splashImage);
        background.img = splashImage.GetComponent<Image>();

        // Created before the panels because their buttons take its methods as click handlers, but
        // added to the scene only at the end.
        var launch = new GameObject("LaunchApp", typeof(LaunchApp)).GetComponent<LaunchApp>()!;
        // Children added later are drawn over earlier ones, so the permission panel covers the
        // splash art and the dialogs cover both.
        launch.splashScreen = SplashMark(canvas.transform);
        launch.permissionLoader = PermissionPanel(canvas.transform, launch, out var actions);
        launch.permissionActions = actions;
        launch.noIConnection = Dialog(canvas.transform, "NoInternetDialog", "icon-offline.png",
            "No internet connection", "Check your connection and try again.",
            ("ExitButton", "Exit", false, launch.OnExitClick), ("RetryButton", "Try again", true, launch.OnClickRetry));
        launch.updatePanel = Dialog(canvas.transform, "UpdateDialog", "icon-update.png",
            "Update available", "A new version of Zentrova is ready, with new templates.",
            ("LaterButton", "Later", false, launch.OnLaterClick), ("UpdateButton", "Update", true, launch.OnUpdateClick));

        // Registered now: labels of a hidden dialog never start, yet must change with the rest.
        foreach (var label in canvas.GetComponentsInChildren<LanguageManager>(includeInactive: true))
        {
            // The flag is cleared because the label is added to the list by hand here. The loop
            // finds only labels already under the canvas, so a new panel must be built above it to
            // follow the language.
            label.shouldAdd = false;
            languages.langManager.Add(label);
        }
        scene.AddRoot(canvas);
        scene.AddRoot(launch.gameObject);
    }

    /// <summary>The animated mark: halo, beat ring, mark and wordmark, played by the state "SplashScreen".</summary>
    static Animator SplashMark(Transform parent)
    {
        // The animator sits on this parent, and SplashClip addresses "Halo", "Ring", "Mark" and
        // "Wordmark" as its children. Renaming one of them without its curves leaves that picture
        // invisible.
        var root = GameObject.CreateUI("SplashArt", typeof(Animator));
        root.transform.SetParent(parent, false);
        LaunchUi.Stretch(root);

        var halo = LaunchUi.Image("Halo", root.transform, LaunchArt.Sprite("halo.png"));
        LaunchUi.Place(halo, 0f, MarkY, 720f, 720f);
        var ring = LaunchUi.Image("Ring", root.transform, LaunchArt.Sprite("ring.png"));
        // Same place and size as the mark and created before it, so the ring is hidden behind the
        // mark until a beat scales it to 1.7, or 510 units.
        LaunchUi.Place(ring, 0f, MarkY, 300f, 300f);
        var mark = LaunchUi.Image("Mark", root.transform, LaunchArt.Sprite("mark.png"));
        LaunchUi.Place(mark, 0f, MarkY, 300f, 300f);
        var word = LaunchUi.Image("Wordmark", root.transform, LaunchArt.Sprite("wordmark.png"));
        var wt = LaunchArt.Texture("wordmark.png");
        // Sized at half the texture's pixels, so the proportions follow the file; the plain 4 by 4
        // substitute would give 2 by 2 units. The position, 150 - 250 = -100, must equal the end
        // of the wordmark's curve in SplashClip.
        LaunchUi.Place(word, 0f, MarkY - 250f, wt.width / 2f, wt.height / 2f);
        // Hidden until the state plays, so the first frame shows the background alone.
        foreach (var go in new[] { halo, ring, mark, word }) go.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0f);

        var controller = new AnimatorController { name = "Splash" };
        controller.AddState("Idle", new AnimationClip("Idle"));
        controller.AddState("SplashScreen", SplashClip());
        // Idle has an empty clip, so the pictures keep their zero alpha until "SplashScreen" is
        // played on the returned animator.
        controller.defaultState = "Idle";
        var animator = root.GetComponent<Animator>()!;
        animator.controller = controller;
        return animator;
    }

    /// <summary>
    /// The mark grows in, the wordmark rises after it, then the halo and a ring pulse on three
    /// beats, like the particles will on the song's.
    /// </summary>
    internal static AnimationClip SplashClip()
    {
        var clip = new AnimationClip("SplashScreen");
        clip.SetCurve("Mark", AnimatedProperty.Alpha, Ease(0.1f, 0f, 0.6f, 1f));
        clip.SetCurve("Mark", AnimatedProperty.ScaleX, Ease(0.1f, 0.78f, 0.75f, 1f));
        clip.SetCurve("Mark", AnimatedProperty.ScaleY, Ease(0.1f, 0.78f, 0.75f, 1f));
        clip.SetCurve("Wordmark", AnimatedProperty.Alpha, Ease(0.55f, 0f, 1.1f, 1f));
        // Rises 24 units, from -124 to -100, and starts at 0.55 seconds, shortly before the mark
        // has finished growing at 0.75.
        clip.SetCurve("Wordmark", AnimatedProperty.AnchoredPositionY, Ease(0.55f, MarkY - 274f, 1.15f, MarkY - 250f));

        // Beats are 0.7 seconds apart, and the longest pulse, the ring's, lasts 0.6. A closer
        // spacing would make the keys of neighbouring beats overlap.
        float[] beats = { 1.4f, 2.1f, 2.8f };
        var haloAlpha = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.9f, 0.75f));
        var haloScale = new AnimationCurve(new Keyframe(0f, 0.9f), new Keyframe(0.9f, 1f));
        var ringAlpha = new AnimationCurve(new Keyframe(0f, 0f));
        var ringScale = new AnimationCurve(new Keyframe(0f, 1f));
        foreach (float b in beats)
        {
            // Each halo pulse jumps to its peak in 0.06 seconds and settles by 0.45, returning to
            // the resting values 0.75 and 1 from which the next beat starts.
            haloAlpha.AddKey(b, 0.75f);
            haloAlpha.AddKey(b + 0.06f, 1f);
            haloAlpha.AddKey(b + 0.45f, 0.75f);
            haloScale.AddKey(b, 1f);
            haloScale.AddKey(b + 0.06f, 1.08f);
            haloScale.AddKey(b + 0.45f, 1f);
            // Infinite tangents make the curve hold its value and then step, so the ring appears
            // at 0.8 on the beat instead of fading in during the pause before it.
            ringAlpha.AddKey(new Keyframe(b - 0.001f, 0f, float.PositiveInfinity, float.PositiveInfinity));
            ringAlpha.AddKey(b, 0.8f);
            ringAlpha.AddKey(b + 0.6f, 0f);
            // Resets the size while the ring is transparent: after the beat at 1.4 it reaches 1.7
            // at 2.0, holds, and drops to 1 at 2.099, just before it shows again at 2.1.
            ringScale.AddKey(new Keyframe(b - 0.001f, 1f, float.PositiveInfinity, float.PositiveInfinity));
            ringScale.AddKey(b, 1f);
            ringScale.AddKey(b + 0.6f, 1.7f);
        }
        haloAlpha.AddKey(LaunchApp.SplashSeconds, 0.75f);
        clip.SetCurve("Halo", AnimatedProperty.Alpha, haloAlpha);
        clip.SetCurve("Halo", AnimatedProperty.ScaleX, haloScale);
        clip.SetCurve("Halo", AnimatedProperty.ScaleY, haloScale);
        clip.SetCurve("Ring", AnimatedProperty.Alpha, ringAlpha);
        clip.SetCurve("Ring", AnimatedProperty.ScaleX, ringScale);
        clip.SetCurve("Ring", AnimatedProperty.ScaleY, ringScale);
        return clip;
    }

    /// <summary>An ease-out from one value to another; flat before and after.</summary>
    static AnimationCurve Ease(float t0, float v0, float t1, float v1)
    {
        // Out-going tangent of a cubic ease-out: three times the average slope, arriving flat.
        float slope = 3f * (v1 - v0) / (t1 - t0);
        // The first key holds v0 from time zero, so t0 must be above zero and t1 above t0. For the
        // mark's alpha, 0 to 1 between 0.1 and 0.6 seconds, the slope is 3 × 1 / 0.5 = 6, and
        // halfway, at 0.35, the value is already 0.875.
        return new AnimationCurve(new Keyframe(0f, v0), new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, 0f, 0f));
    }

    /// <summary>
    /// Returns the hidden panel and, through actions, its group of buttons. The two are switched
    /// separately, so the request can be shown without buttons and they can be revealed later.
    /// </summary>
    static GameObject PermissionPanel(Transform parent, LaunchApp launch, out GameObject actions)
    {
        var panel = LaunchUi.Dim("PermissionLoader", parent);
        var card = LaunchUi.Card(panel.transform, 560f);
        LaunchUi.Icon(card.transform, "icon-permission.png", -72f);
        LaunchUi.Label(card.transform, "Title", "Zentrova needs your permission", 34, true, -172f, 64f, LaunchUi.TextTitle);
        LaunchUi.Label(card.transform, "Body", "Allow photos, songs and the microphone, so your videos can be made and saved.", 30, false, -270f, 128f, LaunchUi.TextBody);
        actions = GameObject.CreateUI("PermissionActions");
        actions.transform.SetParent(card.transform, false);
        LaunchUi.Stretch(actions);
        LaunchUi.Buttons(actions.transform, ("TryAgainButton", "Try again", false, launch.OnTryPermissionsAgainClick),
            ("OpenSettingsButton", "Open settings", true, launch.OnOpenSettingsClick));
        actions.SetActive(false);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Shared by the offline and update dialogs. Returns the panel inactive; the caller keeps it in
    /// a LaunchApp field, and each button tuple carries the object name, label, primary flag and
    /// handler.
    /// </summary>
    static GameObject Dialog(Transform parent, string name, string icon, string title, string body,
        params (string name, string label, bool primary, Action click)[] buttons)
    {
        var panel = LaunchUi.Dim(name, parent);
        var card = LaunchUi.Card(panel.transform, 480f);
        LaunchUi.Icon(card.transform, icon, -72f);
        LaunchUi.Label(card.transform, "Title", title, 34, true, -172f, 64f, LaunchUi.TextTitle);
        LaunchUi.Label(card.transform, "Body", body, 30, false, -262f, 100f, LaunchUi.TextBody);
        LaunchUi.Buttons(card.transform, buttons);
        panel.SetActive(false);
        return panel;
    }
}
