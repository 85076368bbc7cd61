/*
 * Drives the made-videos list and the player through OnHostCall and checks them against files that
 * VideoFixture makes. Each test has its own ScreensWorld and reads back the messages and opened
 * paths it records. Probing and decoding run in real time beside the stepped clock, so tests wait
 * with Until for a state, and use Step where a set number of frames must pass.
 */
using Zentrova.Engine;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

public class PlayerAndVideosTests
{
    [Fact]
    public void A_finished_video_joins_my_videos_and_the_dialog_is_answered()
    {
        using var w = new ScreensWorld();
        var older = VideoFixture.Make(Path.Combine(w.home, "Videos", "Zentrova", "Zentrova_2026_12_01_10_00_00_000.mp4"), 1);
        var newer = VideoFixture.Make(Path.Combine(w.home, "Videos", "Zentrova", "Zentrova_2026_12_26_11_00_00_000.mp4"), 2);
        w.screens.OnHostCall("videoComplete", new[] { older });
        w.screens.OnHostCall("videoComplete", new[] { newer });
        w.Step(2);
        Assert.Equal(new[] { ("DialogManager", "OnStopCapturing", (string?)""), ("DialogManager", "OnStopCapturing", (string?)"") }, w.sent);
        Assert.Equal(Words.Format("saved_to", "Videos / Zentrova"), w.screens.toasts!.current);
        // The video reported last comes first, so the list is the reverse of the two calls.
        Assert.Equal(new[] { newer, older }, w.screens.state.videos.Select(v => v.path));
        w.Until(() => w.screens.state.videos.All(v => v.seconds > 0), what: "the lengths");
        // Compared at one decimal: a probed length of 2.04 s still counts as 2.0.
        Assert.Equal(2.0, w.screens.state.videos[0].seconds, 1);

        // Kept in the host's state file, and a video deleted from disk drops out.
        var reread = Zentrova.Host.Desktop.HostState.Load(w.screens.state.host.path!);
        Assert.Equal(new[] { newer, older }, reread.madeVideos.Select(v => v.path));
        File.Delete(older);
        // Going home is what has to notice the deleted file; both the list in memory and the saved
        // state file must lose it.
        w.screens.OnHostCall("CallHome", Array.Empty<string>());
        w.Settle();
        Assert.Equal(new[] { newer }, w.screens.state.videos.Select(v => v.path));
        Assert.Equal(new[] { newer }, Zentrova.Host.Desktop.HostState.Load(w.screens.state.host.path!).madeVideos.Select(v => v.path));
    }

    [Fact]
    public void The_player_opened_by_playerscreen_plays_pauses_seeks_and_shows_the_folder()
    {
        using var w = new ScreensWorld();
        var video = VideoFixture.Make(Path.Combine(w.home, "Videos", "Zentrova", "made video.mp4"), 4);
        w.screens.OnHostCall("playerscreen", new[] { video, "ads" });
        Assert.Same(w.screens.player, w.screens.current);
        var p = w.screens.player.playback!;
        w.Until(() => p.framesShown > 3 && p.hasSound, what: "pictures and sound");
        Assert.True(p.playing);
        Assert.Equal((360, 640), (p.frame!.width, p.frame.height));
        double before = p.position;
        w.Step(30);
        // Thirty frames of 1/60 s are 0.5 s of play; the range allows 0.2 s either way.
        Assert.InRange(p.position - before, 0.3, 0.7);

        w.screens.player.TogglePlay();
        double paused = p.position;
        w.Step(30);
        Assert.False(p.playing);
        Assert.Equal(paused, p.position, 3);

        // Seeking while paused shows the picture at the new time (the test pattern moves).
        var a = (byte[])p.frame.pixels.Clone();
        // Read before Seek, so that the picture the seek brings is counted as new.
        int shown = p.framesShown;
        p.Seek(3.2);
        w.Until(() => p.framesShown > shown, what: "the picture at the new time");
        Assert.Equal(3.2, p.position, 3);
        Assert.False(p.frame.pixels.AsSpan().SequenceEqual(a));
        // From 3.2 s in a 4 s video about 0.8 s is left, so the end comes soon.
        w.screens.player.TogglePlay();
        w.Until(() => p.ended, what: "the end");
        Assert.False(p.playing);

        w.screens.player.root.Find("BottomBar/ShowInFolder")!.GetComponent<Pressable>()!.Click();
        // The recorder in ScreensWorld stands in for the desktop's opener; it must receive the
        // folder, not the video's own path.
        Assert.Equal(new[] { Path.GetDirectoryName(video)! }, w.opened);
        w.screens.player.root.Find("BottomBar/BackToEditor")!.GetComponent<Pressable>()!.Click();
        w.Settle();
        Assert.Null(w.screens.current);
        Assert.Null(w.screens.player.playback);
    }

    [Fact]
    public void Sound_that_arrives_after_the_player_closed_is_dropped()
    {
        using var w = new ScreensWorld();
        // A long song takes a while to decode: the player closes while it does.
        var video = VideoFixture.Make(Path.Combine(w.home, "Videos", "Zentrova", "long video.mp4"), 20);
        w.screens.OnHostCall("playerscreen", new[] { video, "ads" });
        var p = w.screens.player.playback!;
        w.Until(() => p.state == VideoPlayback.State.Ready, what: "the video probed");
        // The test depends on this: if the sound were already in when the probe finished, stopping
        // would not meet a late arrival.
        Assert.True(p.soundLoading);
        w.screens.player.Stop();
        // The wait uses the playback object kept from before Stop. The two frames after it give
        // late sound a chance to be attached, which the asserts then rule out.
        w.Until(() => !p.soundLoading, what: "the sound decoded");
        w.Step(2);
        Assert.False(p.hasSound);
        Assert.Empty(w.screens.layerRect.GetComponents<AudioSource>());
    }

    [Fact]
    public void A_missing_or_broken_video_is_told_and_nothing_stalls()
    {
        using var w = new ScreensWorld();
        // The file exists but holds 4096 zero bytes, so it gets past the missing-file check and
        // fails only once it is probed.
        var broken = Fixtures.Bytes(Path.Combine(w.root, "broken.mp4"), new byte[4096]);
        w.screens.OnHostCall("playerscreen", new[] { broken, "noads" });
        var p = w.screens.player.playback!;
        w.Until(() => p.state == VideoPlayback.State.Failed, what: "the failure");
        w.Step();
        Assert.Equal(Words.Get("video_unplayable"), w.screens.player.root.Find("Frame/Status")!.GetComponent<Text>()!.text);
        w.screens.OnHostCall("playerscreen", new[] { Path.Combine(w.root, "gone.mp4"), "noads" });
        // No frame is stepped before this assert: a missing file must be told within the call
        // itself, while the playback's failure may follow later.
        Assert.Equal(Words.Get("video_missing"), w.screens.toasts!.current);
        w.Until(() => w.screens.player.playback!.state == VideoPlayback.State.Failed, what: "the missing file's failure");
    }
}
