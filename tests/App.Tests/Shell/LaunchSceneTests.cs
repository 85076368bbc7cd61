/*
 * Boots the app's registered scenes without a window and checks the launch screen: its splash
 * picture, canvas scaling, the change to the editor scene, the objects kept across loads, and its
 * translations. Boot sets the screen size, registers the scenes and runs one frame, and the tests
 * then find the canvas by its name "LaunchScreen". World, screen size and language are shared by
 * the whole process, so Dispose resets the first two and the language test puts English back
 * itself.
 */
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App.Tests.Shell;

public sealed class LaunchSceneTests : IDisposable
{
    /// <summary>
    /// Kept objects such as the DoNotDestroyee holder survive scene loads, so the world is torn
    /// down explicitly, and the size set by a theory row is undone for the next test.
    /// </summary>
    public void Dispose()
    {
        WorldTeardown.DestroyAll();
        Screen.SetResolution(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    static EngineLoop Boot(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        var loop = EngineLoop.Headless();
        // The size must be set before the loop boots, because the launch scene chooses its picture
        // and scaler match from it.
        Screen.SetResolution(width, height);
        AppScenes.RegisterAll();
        loop.Boot();
        loop.Step();
        return loop;
    }

    /// <summary>
    /// The rows sit on both sides of each limit. Widths below 720 take the small picture, 720 to
    /// 1079 the medium one and 1080 the large one. Heights below 1280 match 0, exactly 1280 matches
    /// 0.5 and above it 1.
    /// </summary>
    [Theory]
    [InlineData(719, 1280, LaunchScene.SplashSmall, 0.5f)]
    [InlineData(720, 1280, LaunchScene.SplashMedium, 0.5f)]
    [InlineData(1079, 1920, LaunchScene.SplashMedium, 1f)]
    [InlineData(1080, 1920, LaunchScene.SplashLarge, 1f)]
    [InlineData(720, 1279, LaunchScene.SplashMedium, 0f)]
    [InlineData(720, 1281, LaunchScene.SplashMedium, 1f)]
    [InlineData(480, 854, LaunchScene.SplashSmall, 0f)]
    public void The_background_picks_its_picture_by_width_and_the_scalers_match_by_height(int width, int height, string picture, float match)
    {
        Boot(width, height);
        var canvas = GameObject.Find("LaunchScreen")!;
        var background = canvas.GetComponent<BackGroundCanvas>()!;
        Assert.Equal(picture, background.img!.sprite!.texture!.name);
        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    [Fact]
    public void The_three_splash_pictures_are_the_shipped_ones_at_their_sizes()
    {
        Boot();
        var b = GameObject.Find("LaunchScreen")!.GetComponent<BackGroundCanvas>()!;
        Assert.Equal((540, 960), (b.spSmallSplash!.texture!.width, b.spSmallSplash.texture.height));
        Assert.Equal((720, 1280), (b.spMediumSplash!.texture!.width, b.spMediumSplash.texture.height));
        Assert.Equal((1080, 1920), (b.spLargeSplash!.texture!.width, b.spLargeSplash.texture.height));
        Assert.False(Log.Contains("is missing or damaged"), string.Join("\n", Log.Recent));
    }

    [Fact]
    public void Without_a_host_the_splash_goes_straight_to_the_editor_after_three_and_a_half_seconds()
    {
        Assert.False(HostBridge.IsAttached);
        var loop = Boot();
        // At 60 frames a second, 400 frames are about 6.7 s, enough to pass the 3.5 s wait yet
        // still end if the scene never changes.
        Assert.True(loop.RunUntil(() => SceneManager.GetActiveScene().name == AppScenes.PreviewScreen, 400));
        Assert.InRange(Time.time, 3.5f, 3.6f);
        Assert.False(Log.Contains("Error Launch"));
    }

    [Fact]
    public void A_second_launch_scene_keeps_the_first_holder_and_record()
    {
        var loop = Boot();
        var holder = DoNotDestroyee.instance;
        var record = ExportController.instance;
        SceneManager.LoadScene(AppScenes.LaunchScreen);
        loop.Run(2);
        Assert.Same(holder, DoNotDestroyee.instance);
        Assert.Same(record, ExportController.instance);
        // The second scene builds its own holder, so finding a single one shows that the newcomer
        // was removed and not merely ignored.
        Assert.Single(EngineObject.FindObjectsOfType<DoNotDestroyee>());
    }

    [Fact]
    public void Every_label_of_the_launch_screen_follows_the_language_the_host_names()
    {
        var loop = Boot();
        // Inactive children are included so that labels in switched-off dialogs are checked for
        // translations too.
        var labels = GameObject.Find("LaunchScreen")!.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.NotEmpty(labels);
        foreach (var label in labels)
            Assert.True(label.GetComponent<LanguageManager>() != null, $"'{label.text}' has no translations");

        try
        {
            HostBridge.SendMessage("SetLanguage", "ChangeLanguage", "Hindi");
            loop.Step();
            var title = GameObject.Find("LaunchScreen")!.transform.Find("NoInternetDialog/Card/Title")!.GetComponent<Text>()!;
            Assert.Equal("इंटरनेट कनेक्शन नहीं है", title.text);
            Assert.Equal("फिर से कोशिश करें", GameObject.Find("LaunchScreen")!.transform.Find("NoInternetDialog/Card/RetryButton/Label")!.GetComponent<Text>()!.text);
        }
        finally
        {
            // The language is remembered across scenes; later tests start in English.
            HostBridge.SendMessage("SetLanguage", "ChangeLanguage", "English");
        }
    }
}
