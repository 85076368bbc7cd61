/*
 * Drives the whole export, from a filled selection record to the finished recording, and checks
 * what the scene made of it. A test calls Boot with a callback that changes the default record;
 * Boot loads the export scene and runs its first frames, after which the test reads the static
 * instances the scene has set and steps the loop further if time matters. Those instances, the
 * preferences, the screen size and the recording hook are shared by the process, so the
 * constructor and Dispose set them up and put them back around each test.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App.Tests.Export;

/// <summary>
/// The export scene built and run headless on the fixed clock, rebuilt from a selection record
/// alone; the recording is taken by a stand-in that counts, so no encoder runs.
/// </summary>
public sealed class ExportSceneTests : IDisposable
{
    /// <summary>
    /// Counts calls instead of ignoring repeats, so stopping a recording twice shows up as 2.
    /// </summary>
    sealed class CountingRecording : IDisposable
    {
        public int disposed;
        public void Dispose() => disposed++;
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the screen size and preferences path
    /// are saved before anything here changes them. xUnit makes a new instance per test, which
    /// gives each test its own counter and folder.
    /// </summary>
    readonly CountingRecording _recording = new();
    readonly int _width = Screen.width, _height = Screen.height;
    readonly string _prefs = PlayerPrefs.FilePath;
    readonly string _dir = Directory.CreateTempSubdirectory("zentrova-export-").FullName;
    EngineLoop? _loop;

    public ExportSceneTests()
    {
        ExportRoute.Reset();
        ExportRoute.recordInstead = _ => _recording;
        PlayerPrefs.Open(Path.Combine(_dir, "prefs.json"));
    }

    /// <summary>
    /// The preferences go back to their old file before the folder is deleted, so they no longer
    /// point into it.
    /// </summary>
    public void Dispose()
    {
        ExportRoute.Reset();
        ExportController.instance = null;
        PlayerPrefs.Open(_prefs);
        Screen.SetResolution(_width, _height, true);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Two interleaved channels: one second is 44100 × 2 = 88200 samples. The cast comes before the
    /// doubling, so the count stays even for any length.
    /// </summary>
    static AudioClip Silence(float seconds) => new("silence", new float[(int)(seconds * 44100) * 2], 2, 44100);

    /// <summary>A template with the effects the export retunes: speed entries flagged and not, a flagged and an unflagged colour effect, a noise effect, three text slots, a camera.</summary>
    static GameObject Template(WaterMarkPosition position = WaterMarkPosition.TopLeft)
    {
        var root = new GameObject("Template", typeof(ParticleData));
        var data = root.GetComponent<ParticleData>()!;
        data._WaterMarkPosition = position;
        // Parents each part under the root, so copying the root copies the parts as well.
        GameObject Child(string name, params Type[] types)
        {
            var go = new GameObject(name, types);
            go.transform.SetParent(root.transform, false);
            return go;
        }
        var ps = Child("Particles", typeof(ParticleSystem), typeof(AudioSyncWithParticleSimulation), typeof(AudioSyncWithParticleNoice));
        var flagged = ps.GetComponent<AudioSyncWithParticleSimulation>()!;
        flagged._IsAffectedToUserSetting = true;
        var other = Child("More", typeof(ParticleSystem), typeof(AudioSyncWithParticleSimulation)).GetComponent<AudioSyncWithParticleSimulation>()!;
        // Differs from the values the tests send (0.5 and 2), so a changed entry can be told from
        // an untouched one.
        other.bias = 7f;
        other.max = 5f;
        data._ParticleLists.AddRange(new[] { flagged, other });
        var noise = ps.GetComponent<AudioSyncWithParticleNoice>()!;
        noise._IsAffectedToUserSetting = true;
        noise._beatNoice = new Vector3(3f, 4f, 5f);
        data._ParticleNoiseList.Add(noise);
        var colours = Child("Colours", typeof(Image), typeof(AudioSyncWithColor));
        var flaggedColour = colours.GetComponent<AudioSyncWithColor>()!;
        flaggedColour._IsAffectedToUserSetting = true;
        var plainColour = Child("Plain", typeof(Image), typeof(AudioSyncWithColor)).GetComponent<AudioSyncWithColor>()!;
        // Stands for an effect the user's setting must leave alone; the 12 has to survive the
        // export.
        plainColour.bias = 12f;
        data._SynchronizeColor.AddRange(new[] { flaggedColour, plainColour });
        // Each slot has a plain and a rich text with the same words, so the tests can require both
        // to change together.
        data._Texts = Enumerable.Range(0, 3).Select(i =>
        {
            var text = Child("Text" + i, typeof(Text)).GetComponent<Text>()!;
            text.text = "own " + i;
            var rich = Child("Rich" + i, typeof(RichText)).GetComponent<RichText>()!;
            rich.text = "own " + i;
            return new UserTextList { _Text = new[] { text }, _RichText = new[] { rich } };
        }).ToArray();
        data._Camera = new[] { Child("Camera", typeof(Camera)).GetComponent<Camera>()! };
        return root;
    }

    /// <summary>
    /// Starts the app and moves on to the export scene. The first step creates the record, which
    /// gets defaults and then the test's changes, so fill can replace or clear any default. The
    /// scene is loaded only after that, since it is built from the record. Two more steps run
    /// before returning, and tests that count frames must include them.
    /// </summary>
    ExportController Boot(Action<ExportController> fill)
    {
        // Clears what an earlier test left, so the record read below is the one this boot creates.
        ExportController.instance = null;
        _loop = EngineLoop.Headless();
        SceneManager.Register("_Start", s => s.AddRoot(new GameObject("ExportController", typeof(ExportController))));
        SceneManager.Register("_PreviewScreen", _ => { });
        ExportScene.Register();
        _loop.Boot(0);
        _loop.Step();
        var record = ExportController.instance!;
        record.exportResolution = 720;
        record.selectionAudioClip = Silence(30f);
        record.selectedTheme = BuiltInThemes.All[4].build();
        record.selectedImageSprite = ExportDefaults.ToSprite(new Texture2D(4, 8));
        record.selectedParticle = Template();
        fill(record);
        SceneManager.LoadScene(ExportScene.Name);
        _loop.Step();
        _loop.Step();
        return record;
    }

    /// <summary>
    /// The template copy in the export scene. It needs a finished Boot and a record that has a
    /// template.
    /// </summary>
    static ParticleData Placed() => ApplyExportSetting.instance!.placedParticle!.GetComponent<ParticleData>()!;

    [Fact]
    public void The_template_copy_gets_the_beat_on_every_speed_entry_flagged_or_not_and_on_flagged_effects_only()
    {
        Boot(r =>
        {
            // Neither value occurs in the template's own entries, so finding them proves that they
            // came from the record.
            r.beatValue = 0.5f;
            r.simulationValue = 2f;
        });
        var data = Placed();
        Assert.All(data._ParticleLists, e => Assert.Equal((0.5f, 2f), (e.bias, e.max)));
        Assert.Equal(0.5f, data._SynchronizeColor[0].bias);
        Assert.Equal(12f, data._SynchronizeColor[1].bias);
        Assert.Equal(0.5f, data._ParticleNoiseList[0].bias);
        // The noise keeps its beat vector: the export sets only thresholds there.
        Assert.Equal(new Vector3(3f, 4f, 5f), data._ParticleNoiseList[0]._beatNoice);
        // The copy was changed, never the template the record holds.
        Assert.Equal(7f, ExportController.instance!.selectedParticle!.GetComponent<ParticleData>()!._ParticleLists[1].bias);
        // The theme's flagged swell follows the beat too.
        var theme = ApplyExportSetting.instance!.placedTheme!.GetComponent<ThemeDetails>()!;
        // The effect lists have different element types, so they are joined through their common
        // base.
        var themeEffects = theme.effectSyncWithColor.Cast<AudioSpecturmBase>().Concat(theme.effectWithGivenAxis).Concat(theme.effectWithLight).Concat(theme.effectWithLensFlareBright).ToList();
        Assert.NotEmpty(themeEffects);
        // The flag is read by name from the concrete type of each effect; a type without that
        // public field would make the test fail instead of being skipped.
        Assert.All(themeEffects.Where(e => (bool)e.GetType().GetField("_IsAffectedToUserSetting")!.GetValue(e)!), e => Assert.Equal(0.5f, e.bias));
    }

    [Theory]
    [InlineData(new string[0], new[] { "own 0", "own 1", "own 2" })]
    [InlineData(new[] { "Hi", "there" }, new[] { "Hi", "there", "own 2" })]
    public void Texts_fill_the_slots_they_have_an_entry_for(string[] texts, string[] shown)
    {
        // An empty list changes nothing, and two entries for three slots leave the third with its
        // own words.
        Boot(r => r._myTextData = new TextData { data = texts.ToList() });
        var data = Placed();
        Assert.Equal(shown, data._Texts.Select(s => s._Text[0].text));
        Assert.Equal(shown, data._Texts.Select(s => s._RichText[0].text));
    }

    /// <summary>
    /// The sizes are portrait 9:16. For 480 the exact height would be 853.3, and the even number
    /// 854 is expected.
    /// </summary>
    [Theory]
    [InlineData(360, 360, 640)]
    [InlineData(480, 480, 854)]
    [InlineData(720, 720, 1280)]
    public void The_quality_sizes_the_screen_and_points_every_camera_at_its_texture(int quality, int width, int height)
    {
        // One texture must link the scene's camera, the preview image and the template's own
        // camera; if one of them used another texture, its picture would be missing from the
        // result.
        Boot(r => r.exportResolution = quality);
        var assembly = ApplyExportSetting.instance!;
        var target = assembly.TextureFor(quality)!;
        Assert.Equal((width, height), (target.width, target.height));
        Assert.Same(target, assembly.cam!.targetTexture);
        Assert.Same(target, assembly.rawImg!.texture);
        Assert.Same(target, Placed()._Camera[0].targetTexture);
        Assert.Equal((width, height), (Screen.width, Screen.height));
        Assert.Equal((width, height), (CaptureController.instance!.videoWidth, CaptureController.instance.videoHeight));
    }

    [Fact]
    public void A_stored_song_and_the_recording_start_in_the_first_frame_and_stop_once_at_its_end()
    {
        // A one-second song ends within a few frames, and the text entry is there so that the
        // empty list at the end proves the clearing.
        var record = Boot(r =>
        {
            r.selectionAudioClip = Silence(1f);
            r._myTextData = new TextData { data = new List<string> { "Hi" } };
        });
        var song = ApplyExportSetting.instance!.audioSource!;
        Assert.True(song.isPlaying);
        Assert.True(CaptureController.instance!.inProgress);
        Assert.True(OnVideoStopHandler.instance!.isEverythingLoaded);
        Assert.True(Log.Contains(" Found audio path is null.!"));
        // A second and a half, safely past the end of the song.
        _loop!.Run(90);
        Assert.False(song.isPlaying);
        Assert.Equal(1, _recording.disposed);
        Assert.False(CaptureController.instance.inProgress);
        Assert.Empty(record._myTextData.data);
        // Half a second more, to catch a stop that is repeated in later frames.
        _loop.Run(30);
        Assert.Equal(1, _recording.disposed);
    }

    [Fact]
    public void The_progress_follows_the_song()
    {
        Boot(_ => { });
        var dialog = DialogManager.instance!;
        // Boot has already run two frames of the scene, so this reaches frame 720: 12 s of the
        // default 30 s song, or 40%.
        _loop!.Run(12 * 60 - 2);
        Assert.InRange(dialog.downloaderSlide!.value, 0.399f, 0.401f);
        Assert.Equal("40%", dialog.prTxt!.text);
        // The bar follows the song to its end and stays there; it never goes back.
        float last = 0f;
        // The remaining 18 seconds and half a second beyond the end, where a bar that starts over
        // would be caught.
        for (int i = 0; i < 18 * 60 + 30; i++)
        {
            _loop.Step();
            Assert.True(dialog.downloaderSlide.value >= last);
            last = dialog.downloaderSlide.value;
        }
        Assert.InRange(last, 0.999f, 1f);
        Assert.Equal("100%", dialog.prTxt.text);
    }

    [Theory]
    [InlineData(WaterMarkPosition.TopLeft, "LogoTopLeft")]
    [InlineData(WaterMarkPosition.TopRight, "LogoTopRight")]
    [InlineData(WaterMarkPosition.BottomLeft, "LogoBottomLeft")]
    [InlineData(WaterMarkPosition.BottomRight, "LogoBottomRight")]
    public void The_watermark_shows_the_one_logo_the_template_asks_for(WaterMarkPosition position, string logo)
    {
        // Replaces the default template that Boot has put in the record.
        Boot(r => r.selectedParticle = Template(position));
        Assert.Equal(new[] { logo }, ShownLogos());
    }

    [Theory]
    [InlineData(WaterMarkPosition.TopRandom, new[] { "LogoTopLeft", "LogoTop", "LogoTopRight" })]
    [InlineData(WaterMarkPosition.BottomRandom, new[] { "LogoBottomLeft", "LogoBottom", "LogoBottomRight" })]
    public void A_random_place_shows_exactly_one_logo_of_its_side(WaterMarkPosition position, string[] side)
    {
        Boot(r => r.selectedParticle = Template(position));
        // The choice is random, so the test fixes the number of logos and the side but not which
        // one appears.
        var shown = Assert.Single(ShownLogos());
        Assert.Contains(shown, side);
    }

    [Fact]
    public void Without_a_template_no_logo_shows()
    {
        Boot(r => r.selectedParticle = null);
        // ShownLogos looks at each logo's own flag and would not notice a hidden panel, so the
        // panel is checked by itself.
        Assert.True(ApplyExportSetting.instance!.waterMarkPanel!.activeSelf);
        Assert.Empty(ShownLogos());
    }

    [Theory]
    [InlineData(-1, 0f, false)] // the "no overlay" picture: clear everywhere
    [InlineData(0, 1f, true)] // one pixel showing, in the top-left corner
    [InlineData(31, 0.02f, true)] // one faint pixel, at the bottom-right
    public void The_overlay_layer_shows_unless_its_picture_is_clear_everywhere(int visiblePixel, float alpha, bool shown)
    {
        var texture = new Texture2D(4, 8);
        // Writes the alpha byte of one pixel, four bytes to a pixel: pixel 31, the last of 4 × 8,
        // has it at index 127. An alpha of 0.02 becomes 5 of 255, which must still count as
        // visible.
        if (visiblePixel >= 0) texture.pixels[visiblePixel * 4 + 3] = (byte)Math.Round(alpha * 255);
        var layers = new GameObject("Layers", typeof(LayerManagement)).GetComponent<LayerManagement>()!;
        layers.sprites = new Sprite?[] { ExportDefaults.ToSprite(texture) };
        // Set before Boot, so the picture is there when the export scene is put together. The
        // instance is static, hence the finally block that clears it even after a failed
        // assertion.
        LayerManagement.instance = layers;
        try
        {
            Boot(_ => { });
            var image = ApplyExportSetting.instance!.layerImage!;
            Assert.Same(texture, image.sprite!.texture);
            Assert.Equal(shown, image.gameObject.activeSelf);
        }
        finally
        {
            LayerManagement.instance = null;
        }
    }

    /// <summary>
    /// Lists logos by their own active flag. Inactive children are included in the search and
    /// filtered here, so the result does not depend on whether a parent is hidden.
    /// </summary>
    static string[] ShownLogos() =>
        ApplyExportSetting.instance!.waterMarkPanel!.GetComponentsInChildren<Transform>(true)
            .Where(t => t.name.StartsWith("Logo", StringComparison.Ordinal) && t.gameObject.activeSelf).Select(t => t.name).ToArray();

    [Fact]
    public void The_rate_prompt_is_offered_on_a_new_installation_and_the_key_stored()
    {
        // Holds because the constructor opened a preferences file in a new, empty folder.
        Assert.False(PlayerPrefs.HasKey(DialogManager.RateKey));
        Boot(_ => { });
        Assert.True(DialogManager.instance!.shouldShowRateUsDialog);
        Assert.Equal(DialogManager.RateOffered, PlayerPrefs.GetInt(DialogManager.RateKey));
    }

    [Theory]
    [InlineData("Hindi", "आपका वीडियो बन रहा है", "रेटिंग दें", "डिस्क भर गई है, इसलिए वीडियो सहेजा नहीं जा सका — थोड़ी जगह खाली करके फिर से कोशिश करें।", "वीडियो नहीं बन सका: encoder exit 3।",
        "वीडियो सहेजने के लिए /media/usb stick/Videos में पर्याप्त जगह नहीं है — कुछ जगह खाली करके फिर से कोशिश करें।", "यह टेम्पलेट खोला नहीं जा सका — एडिटर पर लौटकर कोई दूसरा टेम्पलेट चुनें।")]
    [InlineData("Arabic", "جارٍ إنشاء الفيديو", "قيّم", "القرص ممتلئ، لذا تعذّر حفظ الفيديو — أفرغ بعض المساحة وحاول مرة أخرى.", "تعذّر إنشاء الفيديو: encoder exit 3.",
        "لا توجد مساحة كافية في /media/usb stick/Videos لحفظ الفيديو — أفرغ بعض المساحة وحاول مرة أخرى.", "تعذّر فتح هذا القالب — عُد إلى المحرر واختر قالبًا آخر.")]
    public void Every_dialog_label_and_the_failure_reason_follow_the_language_the_host_names(string language, string making, string rate, string diskFull, string otherReason,
        string folderFull, string template)
    {
        Boot(_ => { });
        try
        {
            // Sends the message by object and method name, as the host does; the step after it
            // lets the labels take the new language.
            HostBridge.SendMessage("SetLanguage", "ChangeLanguage", language);
            _loop!.Step();
            // Inactive children count too, so the dialogs not on show at the moment are checked as
            // well.
            var labels = GameObject.Find("DialogManager")!.GetComponentsInChildren<Text>(includeInactive: true);
            var translated = labels.Where(t => t.GetComponent<LanguageManager>() != null).ToList();
            // Only the read-outs (percent, frame rate) stay out of the table.
            Assert.All(labels.Except(translated), t => Assert.True(t.text.Length == 0 || t.text.Any(char.IsDigit), $"'{t.text}' is not translated"));
            // Compares with each label's own table entry, while the two checks below compare with
            // fixed sentences, so a wrong entry for those is noticed too.
            Assert.All(translated, t => Assert.Equal(t.GetComponent<LanguageManager>()!.lang.For(language), t.text));
            Assert.Contains(labels, t => t.text == making);
            Assert.Contains(labels, t => t.text == rate);
            // For Arabic the label must also be centred.
            if (language == "Arabic") Assert.Contains(labels, t => t.alignment == TextAnchor.MiddleCenter && t.text == rate);

            var dialog = DialogManager.instance!;
            dialog.ShowFailure(ExportFailures.DiskFull);
            Assert.Equal(diskFull, dialog.failureText!.text);
            // The command line and the log keep the English sentence.
            Assert.Equal(ExportFailures.DiskFull, ExportFailures.last);
            // A reason without a sentence of its own is put into the general one, and the
            // encoder's words stay untranslated.
            dialog.ShowFailure(ExportFailures.Describe("encoder exit 3"));
            Assert.Equal(otherReason, dialog.failureText!.text);
            // The recorder's folder stays as it is inside the sentence of every language.
            dialog.ShowFailure(ExportFailures.Describe("Not enough space in /media/usb stick/Videos to save the video"));
            // The folder name contains a space, so this fails if the path is cut off at the first
            // blank.
            Assert.Equal(folderFull, dialog.failureText!.text);
            dialog.ShowFailure(ExportFailures.TemplateUnreadable);
            Assert.Equal(template, dialog.failureText!.text);
            // Switches back while a failure is on show: the sentence must turn English after one
            // step, without another ShowFailure call.
            HostBridge.SendMessage("SetLanguage", "ChangeLanguage", "English");
            _loop.Step();
            Assert.Equal(ExportFailures.TemplateUnreadable, dialog.failureText!.text);
            dialog.ShowFailure(ExportFailures.Describe("encoder exit 3"));
            Assert.Equal("The video could not be made: encoder exit 3.", dialog.failureText!.text);
        }
        finally
        {
            // Restores English even if an assertion failed, so that later tests do not start in
            // another language.
            HostBridge.SendMessage("SetLanguage", "ChangeLanguage", "English");
            _loop!.Step();
        }
    }
}
