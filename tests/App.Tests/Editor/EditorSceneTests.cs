/*
 * Steps the editor scene frame by frame and checks its two screens, the back key, the song, the
 * quality panel and the keyboard shortcuts. Each test builds an EditorWorld, and most wait 0.6
 * seconds for the opening slide to finish. They then act through a method, a button or a simulated
 * key and step the loop, since a key is only handled in a following frame. Results are read from
 * the panels, the record, animator states, Time.timeScale and the loaded scene. Held keys and text
 * focus outlast a single step, so tests release them in finally blocks.
 */
using Zentrova.Engine;

namespace Zentrova.App.Tests.Editor;

public sealed class EditorSceneTests
{
    /// <summary>
    /// A screen at zero is in view; one parked off screen stands SlideDistance away. The cast needs
    /// a UI object, whose transform is a RectTransform.
    /// </summary>
    static Vector2 At(GameObject? screen) => ((RectTransform)screen!.transform).anchoredPosition;

    [Fact]
    public void Without_a_host_the_edit_screen_slides_in_and_the_start_values_reach_the_record()
    {
        using var w = new EditorWorld();
        // Longer than a slide takes: further down, 0.5 seconds are enough for one to end. Checking
        // sooner could catch the screen on its way.
        w.Seconds(0.6);
        Assert.True(w.c.EditPanel!.activeSelf);
        Assert.False(w.c.previewPanel!.activeSelf);
        Assert.Equal(Vector2.zero, At(w.c.EditPanel));
        Assert.False(w.c.isInTransition);
        Assert.Equal(SettingController.DefaultBeat, w.record.beatValue);
        Assert.Equal(SettingController.DefaultSpeed, w.record.simulationValue);
        Assert.Equal(720, w.record.exportResolution);
    }

    [Fact]
    public void The_back_key_closes_the_quality_panel_and_resumes_the_song_without_leaving_the_editor()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        w.c.Export();
        w.loop.Step();
        // Opening the quality panel sets isInteruppt and stops the song. Both have to be undone on
        // closing.
        Assert.True(w.c.isInteruppt);
        Assert.False(SettingController.songPlayer!.isPlaying);
        Assert.Equal("IN", w.c.videoQuality!.GetComponent<Animator>()!.currentStateName);

        Input.PressKey(KeyCode.Escape);
        // The sheet is switched off only after it has slid out, so the wait covers the closing
        // animation.
        w.Seconds(0.5);
        Assert.False(w.c.isInteruppt);
        Assert.True(SettingController.songPlayer!.isPlaying);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("OUT", w.c.videoQuality.GetComponent<Animator>()!.currentStateName);
        Assert.False(w.c.videoQuality.transform.Find("Sheet")!.gameObject.activeSelf);
        // The panel uses up the key press: the same key must not also act on the editor beneath
        // it.
        Assert.Equal(EditorScene.SceneName, w.scene);
        Assert.True(w.c.EditPanel!.activeSelf);
    }

    [Fact]
    public void The_back_key_during_a_slide_to_the_edit_screen_ends_on_the_still_preview_screen()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        w.c.GoToPreviewScreen();
        w.Seconds(0.6);
        Assert.True(w.c.previewPanel!.activeSelf);
        Assert.False(w.c.EditPanel!.activeSelf);

        w.c.GoToEditScreen();
        // Six frames are enough to start the slide and too few to finish it.
        w.loop.Run(6);
        Assert.True(w.c.isInTransition);
        Input.PressKey(KeyCode.Escape);
        w.Seconds(0.6);
        Assert.False(w.c.isInTransition);
        Assert.True(w.c.previewPanel.activeSelf);
        Assert.False(w.c.EditPanel.activeSelf);
        Assert.Equal(Vector2.zero, At(w.c.previewPanel));
        // The edit screen has to be back at its full parking distance. Left halfway, it would show
        // beside the preview or start the next slide from the wrong place.
        Assert.Equal(new Vector2(SettingController.SlideDistance, 0f), At(w.c.EditPanel));

        // The still preview screen without a host: the back key does nothing.
        Input.PressKey(KeyCode.Escape);
        w.Seconds(0.2);
        Assert.True(w.c.previewPanel.activeSelf);
        Assert.False(w.c._PreviewLoadingPanel!.activeSelf);
    }

    [Fact]
    public void With_a_host_the_back_key_on_the_still_preview_screen_goes_home_with_the_song_muted()
    {
        // The host gives the flag as text, not as a bool.
        var host = new PluginHost { recordingFailed = "true" };
        using var w = new EditorWorld(host: host);
        w.Seconds(0.2);
        Assert.True(w.c.previewPanel!.activeSelf);
        Assert.False(w.c.EditPanel!.activeSelf);
        // The order counts: the context is set before the flag is read, and the flag is cleared
        // after the reading.
        Assert.Equal(new[] { "instance", "setContext", "getRfailed", "setRfailedfalse" }, host.calls);

        Input.PressKey(KeyCode.Escape);
        w.loop.Step();
        Assert.Contains("CallHome", host.calls);
        // Both loading panels appear in the frame that handles the key, together with the call to
        // the host.
        Assert.True(w.c._PreviewLoadingPanel!.activeSelf);
        Assert.True(w.c._PreviewLoadingPanel1!.activeSelf);
        Assert.True(SettingController.songPlayer!.mute);
    }

    [Fact]
    public void The_preview_halts_when_the_song_ends_and_replay_starts_it_again_while_slides_still_move()
    {
        // A one-second song ends within the 1.3 seconds that follow, which halts the preview by
        // setting the time scale to 0.
        using var w = new EditorWorld(songSeconds: 1);
        w.Seconds(1.3);
        Assert.Equal(0f, Time.timeScale);
        // Despite its name, isPlaying is true here, after the song has ended, and false again
        // after a replay. Ask songPlayer whether the song is running.
        Assert.True(w.c.isPlaying);
        Assert.True(w.c.replayButton!.gameObject.activeSelf);
        Assert.True(w.c.replayPreviewButton!.gameObject.activeSelf);
        Assert.True(w.c.replyButton!.activeSelf);

        // Halted: the slide runs on the unscaled clock and plays the song again.
        w.c.GoToPreviewScreen();
        w.Seconds(0.5);
        Assert.False(w.c.isInTransition);
        Assert.False(w.c.EditPanel!.activeSelf);
        Assert.True(SettingController.songPlayer!.isPlaying);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(w.c.replayButton.gameObject.activeSelf);

        // The slide started the one-second song again, so this wait brings it to its end a second
        // time.
        w.Seconds(1.2);
        Assert.True(w.c.isPlaying);
        w.c.OnReplayClick();
        w.loop.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(SettingController.songPlayer.isPlaying);
        // A position close to zero shows that the song began anew and was not resumed near its
        // end.
        Assert.True(SettingController.songPlayer.time < 0.2f);
        Assert.False(w.c.isPlaying);
        Assert.False(w.c.replayPreviewButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_space_bar_pauses_and_resumes_the_preview()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        Input.PressKey(KeyCode.Space);
        w.loop.Run(2);
        Assert.False(SettingController.songPlayer!.isPlaying);
        Assert.Equal(0f, Time.timeScale);
        // The position is kept to show that the second press resumes from there and does not start
        // the song over.
        float at = SettingController.songPlayer.time;
        Input.PressKey(KeyCode.Space);
        w.loop.Run(2);
        Assert.True(SettingController.songPlayer.isPlaying);
        Assert.True(SettingController.songPlayer.time >= at);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Keys_typed_into_a_text_field_are_not_editor_commands()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        var field = GameObject.CreateUI("Field", typeof(Text), typeof(InputField));
        field.transform.SetParent(w.c.EditPanel!.transform, false);
        var input = field.GetComponent<InputField>()!;
        input.textComponent = field.GetComponent<Text>();
        // Gives the new field a frame in the scene before it takes the focus.
        w.loop.Step();
        input.ActivateInputField();
        try
        {
            Input.PressKey(KeyCode.Space);
            w.loop.Run(2);
            Assert.True(input.isFocused);
            Assert.True(SettingController.songPlayer!.isPlaying);
        }
        finally
        {
            input.DeactivateInputField();
        }
        // The counter-check: with the focus gone the same key pauses the song, so the first press
        // was held back by the text field and not simply lost.
        Input.PressKey(KeyCode.Space);
        w.loop.Run(2);
        Assert.False(SettingController.songPlayer!.isPlaying);
    }

    [Theory]
    [InlineData(360, "Res360")]
    [InlineData(480, "Res480")]
    [InlineData(720, "Res720")]
    public void A_quality_choice_reaches_the_record_marks_its_option_and_loads_the_export(int quality, string option)
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        w.c.Export();
        w.loop.Step();
        var sheet = w.c.videoQuality!.transform.Find("Sheet")!;
        sheet.Find(option)!.GetComponent<Button>()!.Press();
        Assert.Equal(quality, w.record.exportResolution);
        // Exactly one option carries sp1 and the other two sp2; the mark is the image on the
        // option's first child.
        foreach (var name in new[] { "Res360", "Res480", "Res720" })
            Assert.Same(name == option ? w.c.sp1 : w.c.sp2, sheet.Find(name)!.GetChild(0).GetComponent<Image>()!.sprite);
        // The record and the marks change during the press, but the scene change takes effect only
        // when the loop steps.
        w.loop.Step();
        Assert.Equal(SettingController.ExportSceneName, w.scene);
        Assert.Equal(1, w.exportLoads);

        // Back from the export: a new editor starts at 720 again.
        SceneManager.LoadScene(EditorScene.SceneName);
        w.loop.Run(3);
        Assert.Equal(720, w.record.exportResolution);
    }

    /// <summary>
    /// Accepted values are 360, 480 and 720. The 540 case matters because a field is called res540,
    /// which might suggest that 540 is allowed too.
    /// </summary>
    [Theory]
    [InlineData(540)]
    [InlineData(0)]
    [InlineData(-720)]
    [InlineData(1080)]
    public void Any_other_quality_changes_nothing_and_stays_in_the_editor(int quality)
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        w.c.Export();
        w.loop.Step();
        // Taken before the call, so that a refused value which still moved the mark would be
        // noticed.
        var marks = new[] { w.c.res360, w.c.res540, w.c.res720 }.Select(o => o!.transform.GetChild(0).GetComponent<Image>()!.sprite).ToArray();
        w.c.OnSelectQuality(quality);
        w.loop.Run(2);
        Assert.Equal(720, w.record.exportResolution);
        Assert.Equal(EditorScene.SceneName, w.scene);
        // The panel stays open after a refused value, so the user can choose again.
        Assert.True(w.c.isInteruppt);
        Assert.Equal(marks, new[] { w.c.res360, w.c.res540, w.c.res720 }.Select(o => o!.transform.GetChild(0).GetComponent<Image>()!.sprite));
    }

    /// <summary>
    /// Closing has two stages. OnCancelClick only starts the slide, and OnQualityPanelOut clears
    /// isInteruppt and resumes the song. If the second never ran, the song would stay stopped, as
    /// the half second of waiting shows.
    /// </summary>
    [Fact]
    public void Cancel_only_slides_the_panel_out_until_the_full_close_runs()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        w.c.Export();
        w.loop.Step();
        w.c.OnCancelClick();
        w.Seconds(0.5);
        Assert.True(w.c.isInteruppt);
        Assert.False(SettingController.songPlayer!.isPlaying);
        Assert.False(w.c.replayButton!.gameObject.activeSelf);
        w.c.OnQualityPanelOut();
        w.loop.Step();
        Assert.False(w.c.isInteruppt);
        Assert.True(SettingController.songPlayer.isPlaying);
    }

    [Fact]
    public void Ctrl_E_opens_the_quality_panel_from_the_edit_screen()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        // E without Ctrl comes first, to show that the key alone opens nothing.
        Input.PressKey(KeyCode.E);
        w.loop.Step();
        Assert.False(w.c.isInteruppt);
        Input.SetHeld(KeyCode.LeftControl, true);
        try
        {
            Input.PressKey(KeyCode.E);
            w.loop.Step();
        }
        finally
        {
            // The held state lives in the static Input class and would otherwise reach into later
            // tests as a stuck Ctrl key.
            Input.SetHeld(KeyCode.LeftControl, false);
        }
        Assert.True(w.c.isInteruppt);
        Assert.Equal("IN", w.c.videoQuality!.GetComponent<Animator>()!.currentStateName);
    }

    [Theory]
    [InlineData("edit", KeyCode.LeftControl)]
    [InlineData("preview", KeyCode.RightControl)]
    public void Ctrl_Enter_exports_at_720_straight_away_without_the_quality_panel(string screen, KeyCode control)
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        if (screen == "preview")
        {
            w.c.GoToPreviewScreen();
            w.Seconds(0.6);
            Assert.True(w.c.previewPanel!.activeSelf);
        }
        // A lower quality from an earlier choice: the shortcut always makes 720.
        w.record.exportResolution = 360;
        // The quality panel's sheet says whenever it comes up.
        var sheet = w.c.videoQuality!.transform.Find("Sheet")!.gameObject;
        Assert.False(sheet.activeSelf);
        // Added while the sheet is inactive, so OnEnable has not run yet and the first showing
        // sets the flag.
        var watch = sheet.AddComponent<ShownWatch>();

        // Enter alone does nothing.
        Input.PressKey(KeyCode.Return);
        w.loop.Step();
        Assert.Equal((EditorScene.SceneName, 0, 360), (w.scene, w.exportLoads, w.record.exportResolution));

        Input.SetHeld(control, true);
        try
        {
            Input.PressKey(KeyCode.Return);
            w.loop.Run(2);
        }
        finally
        {
            Input.SetHeld(control, false);
        }
        // Looking at the sheet now would miss a panel that came up and went again within the two
        // frames; the watch keeps what it saw.
        Assert.False(watch.shown, "the quality panel came up");
        Assert.Equal(720, w.record.exportResolution);
        Assert.Equal(SettingController.ExportSceneName, w.scene);
        Assert.Equal(1, w.exportLoads);
    }

    [Fact]
    public void Ctrl_Enter_typed_into_a_text_field_is_no_export()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        var field = GameObject.CreateUI("Field", typeof(Text), typeof(InputField));
        field.transform.SetParent(w.c.EditPanel!.transform, false);
        var input = field.GetComponent<InputField>()!;
        input.textComponent = field.GetComponent<Text>();
        w.loop.Step();
        input.ActivateInputField();
        Input.SetHeld(KeyCode.LeftControl, true);
        try
        {
            Input.PressKey(KeyCode.Return);
            w.loop.Run(2);
        }
        finally
        {
            Input.SetHeld(KeyCode.LeftControl, false);
            input.DeactivateInputField();
        }
        // Still in the editor scene and no export scene loaded at all, not even for a moment.
        Assert.Equal((EditorScene.SceneName, 0), (w.scene, w.exportLoads));
    }

    [Fact]
    public void The_quality_panel_names_the_shortcut_in_the_users_language()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        // The line sits under the sheet, which is inactive while the panel is closed; Find reaches
        // it all the same, and its text follows the language even when hidden.
        var line = w.c.videoQuality!.transform.Find("Sheet/Shortcut/Text")!.GetComponent<Text>()!;
        Assert.Equal(EditorScene.DirectExportHint, line.text);
        SetLanguage.instance!.ChangeLanguage("Hindi");
        w.loop.Step();
        Assert.Equal("Ctrl+Enter सीधे 720p में निर्यात करता है", line.text);
        SetLanguage.instance.ChangeLanguage("English");
    }

    /// <summary>
    /// Remembers that its object was enabled at least once. The flag is not set back on hiding.
    /// </summary>
    sealed class ShownWatch : Behaviour
    {
        public bool shown;

        public override void OnEnable() => shown = true;
    }
}
