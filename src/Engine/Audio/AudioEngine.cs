namespace Zentrova.Engine;

/// <summary>
/// The audio step of the frame. Installed on a loop, it runs at <see cref="FramePhase.Audio"/>:
/// the device says how many frames it needs for this frame's (unscaled) time, the mixer renders
/// them, and the heard position is read back for the spectrum and the players' clocks.
/// A loop that plays audio without an explicit <see cref="Install"/> gets the virtual device.
/// </summary>
public static class AudioEngine
{
    static EngineLoop? s_loop;
    static IAudioDevice? s_device;
    static SoftwareMixer s_mixer = new(AudioSettings.DefaultSampleRate);
    static readonly SpectrumAnalyzer s_analyzer = new();
    static readonly float[] s_scratch = new float[SoftwareMixer.BlockFrames * 2];
    static readonly Action s_step = Step;
    static long s_deviceBase;
    static long s_heard;
    static int s_generation;

    /// <summary>
    /// Puts the audio step on the loop with the given device (the virtual one when none is given).
    /// A new loop starts a new mixer; the same loop keeps its players and only changes device.
    /// </summary>
    public static void Install(EngineLoop loop, IAudioDevice? device = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        device ??= new VirtualAudioDevice();
        if (!ReferenceEquals(loop, s_loop))
        {
            s_loop?.RemoveHook(FramePhase.Audio, s_step);
            s_mixer.Clear();
            s_mixer = new SoftwareMixer(device.sampleRate);
            s_generation++;
            s_heard = 0;
            s_loop = loop;
            loop.AddHook(FramePhase.Audio, s_step);
        }
        if (!ReferenceEquals(device, s_device))
        {
            s_device?.Dispose();
            s_device = device;
            s_deviceBase = s_mixer.renderedFrames;
        }
        s_mixer.sampleRate = device.sampleRate;
        AudioSettings.outputSampleRate = device.sampleRate;
        Log.Info($"Audio: {device.name} device at {device.sampleRate} Hz");
    }

    /// <summary>The device of the running loop, installing the virtual one when there is none yet.</summary>
    public static IAudioDevice? device => EnsureInstalled() ? s_device : null;

    /// <summary>True when the running loop has the audio step.</summary>
    public static bool isInstalled => s_loop != null && ReferenceEquals(s_loop, EngineLoop.current);

    /// <summary>Output frames heard so far, as of this frame's audio step.</summary>
    public static long heardFrames => isInstalled ? s_heard : 0;

    /// <summary>Output frames rendered so far (ahead of <see cref="heardFrames"/> by the device's lead).</summary>
    public static long renderedFrames => isInstalled ? s_mixer.renderedFrames : 0;

    /// <summary>Stops the device (its sound card is released) and takes the step off its loop.</summary>
    public static void Shutdown()
    {
        s_loop?.RemoveHook(FramePhase.Audio, s_step);
        s_loop = null;
        s_mixer.Clear();
        s_device?.Dispose();
        s_device = null;
    }

    internal static SoftwareMixer mixer
    {
        get
        {
            EnsureInstalled();
            return s_mixer;
        }
    }

    internal static SpectrumAnalyzer analyzer => s_analyzer;

    /// <summary>Changes whenever a new mixer (a new loop) starts, so cached results of the old one are not reused.</summary>
    internal static int generation => s_generation;

    /// <summary>Installs the virtual device on the running loop if the step is not on it yet.</summary>
    internal static bool EnsureInstalled()
    {
        var loop = EngineLoop.current;
        if (loop == null) return false;
        if (!ReferenceEquals(loop, s_loop)) Install(loop);
        return true;
    }

    static void Step()
    {
        var dev = s_device;
        if (dev == null) return;
        int wanted = dev.FramesWanted(Time.unscaledDeltaTime);
        while (wanted > 0)
        {
            int n = Math.Min(wanted, SoftwareMixer.BlockFrames);
            var block = s_scratch.AsSpan(0, 2 * n);
            s_mixer.RenderBlock(block, n);
            dev.Submit(block);
            wanted -= n;
        }
        long heard = Math.Min(s_deviceBase + dev.playedFrames, s_mixer.renderedFrames);
        if (heard > s_heard) s_heard = heard;
        s_mixer.OnHeard(s_heard);
    }
}
