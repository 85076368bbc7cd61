using System.Diagnostics;
using Zentrova.Engine;

namespace Zentrova.Host.Desktop;

/// <summary>
/// Tells the app it lost the audio focus when the sound card goes away: a device that stops
/// asking for samples (real or silent) for longer than <see cref="StallSeconds"/> is gone. Runs
/// on the host's UI thread between frames; reports once.
/// </summary>
public sealed class SoundDeviceWatch
{
    public const double StallSeconds = 1.5;

    readonly DesktopHost _host;
    readonly StreamingAudioDevice _device;
    readonly Func<double> _clock;
    long _lastCount = -1;
    double _lastChange, _lastTick;
    bool _reported;

    public SoundDeviceWatch(DesktopHost host, StreamingAudioDevice device, Func<double>? clock = null)
    {
        _host = host;
        _device = device;
        var watch = Stopwatch.StartNew();
        _clock = clock ?? (() => watch.Elapsed.TotalSeconds);
        _lastChange = _lastTick = _clock();
        host.betweenFrames += Tick;
    }

    public bool reported => _reported;

    public void Tick()
    {
        if (_reported) return;
        double now = _clock();
        // Frames the device took, with sound or without: it asks as long as it plays.
        long count = _device.playedFrames + _device.underrunFrames;
        // A gap between ticks means this whole process stood still, not the device alone.
        if (count != _lastCount || now - _lastTick > StallSeconds)
        {
            _lastCount = count;
            _lastChange = now;
        }
        _lastTick = now;
        if (now - _lastChange <= StallSeconds) return;
        _reported = true;
        Log.Warning("Host: the sound device stopped playing; the app loses the audio focus");
        _host.ReportFocusChange(DesktopHost.AudioFocusLoss);
    }
}
