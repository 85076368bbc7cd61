using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// The sound card, through a raylib audio stream of 32-bit float stereo. raylib's audio
/// thread pulls from the engine's ring in a callback; the engine counts what it pulled, so the
/// heard position never depends on raylib's own music clock.
/// </summary>
public sealed unsafe class RaylibAudioDevice : StreamingAudioDevice
{
    static RaylibAudioDevice? s_active;

    AudioStream _stream;
    bool _open;

    RaylibAudioDevice(int sampleRate) : base(sampleRate) { }

    public override string name => "raylib";

    /// <summary>
    /// Opens the sound card, or, when there is none (or raylib cannot be loaded), returns the
    /// virtual device after a log line, so the program runs on silently.
    /// </summary>
    public static IAudioDevice Open(int sampleRate = AudioSettings.DefaultSampleRate)
    {
        if (s_active != null)
        {
            Log.Warning("Audio: the sound device is open already; the second one runs virtual");
            return new VirtualAudioDevice(sampleRate);
        }
        try
        {
            NativeLogs.Install();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no sound device; songs play on the virtual device and are not heard");
                return new VirtualAudioDevice(sampleRate);
            }
            var device = new RaylibAudioDevice(sampleRate);
            device._stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(device._stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("Audio: the sound device refused a float stereo stream; songs play on the virtual device and are not heard");
                return new VirtualAudioDevice(sampleRate);
            }
            s_active = device;
            device._open = true;
            Raylib.SetAudioStreamCallback(device._stream, &Fill);
            Raylib.PlayAudioStream(device._stream);
            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: raylib's sound could not be loaded ({e.GetType().Name}: {e.Message}); songs play on the virtual device");
            return new VirtualAudioDevice(sampleRate);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var device = s_active;
        if (device == null) out_.Clear();
        else device.Pull(out_);
    }

    public override void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        s_active = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
