/*
 * Checks how song time follows the output device, with a card the test drains by hand and with the
 * virtual clock device. The loop's Step fills the card's ring and Consume empties it, so each test
 * decides how far the two drift apart. The ramp clip gives every frame its own value, which lets a
 * sample show the position it came from.
 */
namespace Zentrova.Engine.Tests.Audio;

public class DeviceTests
{
    /// <summary>A sound card whose thread is the test: it pulls when told to.</summary>
    sealed class TestCard : StreamingAudioDevice
    {
        public TestCard() : base(Songs.Rate) { }
        public override string name => "test card";
        public override int latencyFrames => 512;
        public readonly float[] buffer = new float[256 * 2];
        public void Consume(int frames)
        {
            // Pulls at most 256 frames at a time, the last pull taking the rest: 600 becomes 256,
            // 256 and 88. buffer keeps only the latest pull.
            for (int done = 0; done < frames; done += 256) Pull(buffer.AsSpan(0, 2 * Math.Min(256, frames - done)));
        }
        public override void Dispose() { }
    }

    static AudioClip Ramp(double seconds)
    {
        int n = (int)(seconds * Songs.Rate);
        var d = new float[n * 2];
        // Starts at 1 so that even the first frame differs from silence.
        for (int i = 0; i < n; i++) d[2 * i] = d[2 * i + 1] = (i + 1) / 1_000_000f;
        return new AudioClip("ramp", d, 2, Songs.Rate);
    }

    [Fact]
    public void On_a_sound_card_the_song_time_is_what_was_consumed_minus_the_latency()
    {
        var card = new TestCard();
        var stage = new Stage(Ramp(5), card);
        long songStart = AudioEngine.renderedFrames; // the ring already holds a lead of silence
        Assert.True(songStart > 0);
        stage.source.Play();
        stage.loop.Step();
        Assert.True(card.queuedFrames >= Songs.Rate * 40 / 1000, $"the ring is kept ahead: {card.queuedFrames} frames");
        // The ring is filled but nothing has been consumed, so no song has been heard yet.
        Assert.Equal(0f, stage.source.time);

        for (int f = 0; f < 30; f++)
        {
            // 768 frames a step is more than the 735 of a 1/60 s step, so the time must follow the
            // card and not the loop.
            card.Consume(768);
            stage.loop.Step();
        }
        // Consumed 30 × 768 frames, 512 of them still on their way to the speaker.
        long heardOfSong = 30 * 768 - 512 - songStart;
        Assert.Equal(heardOfSong / (float)Songs.Rate, stage.source.time, 4);
        Assert.InRange(AudioEngine.renderedFrames - AudioEngine.heardFrames, 512, Songs.Rate / 4);

        var output = new float[1];
        AudioListener.GetOutputData(output, 0);
        Assert.Equal(heardOfSong / 1_000_000f, output[0], 6); // the spectrum reads the heard frame, not the last sent
    }

    [Fact]
    public void A_starved_card_plays_silence_and_the_song_waits_for_it()
    {
        var card = new TestCard();
        var stage = new Stage(Ramp(5), card);
        long songStart = AudioEngine.renderedFrames;
        stage.source.Play();
        // Drains the silent lead that was queued before Play.
        card.Consume(card.queuedFrames);
        stage.loop.Step(); // the lead is now the song's
        long everything = AudioEngine.renderedFrames;
        card.Consume(card.queuedFrames + 1024);
        Assert.Equal(1024, card.underrunFrames);
        Assert.All(card.buffer, v => Assert.Equal(0f, v));
        stage.loop.Step();
        // The 1024 starved frames are not counted as song: the time stops at what was rendered,
        // less the latency.
        Assert.Equal((everything - 512 - songStart) / (float)Songs.Rate, stage.source.time, 4);
    }

    [Fact]
    public void The_virtual_device_counts_whole_frames_of_the_clock()
    {
        var device = new VirtualAudioDevice(48000);
        long total = 0;
        for (int i = 0; i < 600; i++) total += device.FramesWanted(1.0 / 60);
        // 48000 / 60 is 800 frames a step; the sum must be exact although 1.0 / 60 is not, so
        // rounding may not build up.
        Assert.Equal(480_000, total);
        Assert.Equal(0, device.FramesWanted(-1));
    }
}
