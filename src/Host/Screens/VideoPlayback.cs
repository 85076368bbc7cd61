/*
 * Plays a video by keeping decoded pictures in step with a clock on the main thread. The
 * constructor probes the file in the background; OnProbed then sizes the picture, fills the buffer
 * pool, starts a Reader and begins decoding the sound. The Reader's thread takes free buffers,
 * fills them from ffmpeg's output and queues them with their times, while Tick advances the
 * position, shows the newest picture due and returns the buffers. Seek swaps in a new Reader, and
 * pictures are tagged with their Reader so that late ones from an old one can be told apart.
 * Dispose must be called to stop the decoder and resume the paused sounds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>
/// Plays a video file in the window: an ffmpeg process decodes the pictures (scaled to the view,
/// RGBA) into a few pooled buffers on a reader thread; the sound is decoded whole and played
/// through the engine's mixer, and its position is the clock the pictures follow. Seeking starts
/// a new decoder at the new time. While it plays, the app's own players are paused, as a phone
/// pauses the engine under a player.
/// </summary>
internal sealed class VideoPlayback : IDisposable
{
    public enum State { Loading, Ready, Failed }

    /// <summary>
    /// Bounds how far decoding runs ahead: with all four buffers filled and waiting, the reader
    /// blocks until Tick returns one.
    /// </summary>
    const int Buffers = 4;
    public const int MaxWidth = 540, MaxHeight = 960;

    public readonly string path;
    public State state { get; private set; } = State.Loading;
    public string? error { get; private set; }
    public double duration { get; private set; }
    public double position { get; private set; }
    public bool playing { get; private set; }
    public bool ended { get; private set; }
    public bool hasSound => _clip != null;
    /// <summary>The sound is still being decoded.</summary>
    public bool soundLoading => _audioLoading;
    public Texture2D? frame { get; private set; }
    public int framesShown { get; private set; }

    readonly GameObject _owner;
    AudioSource? _audio;
    AudioClip? _clip;
    double _fps = 30;
    int _w, _h;
    /// <summary>
    /// Remembers a Play made while the file is still being probed; OnProbed carries it out.
    /// </summary>
    bool _wantPlay;
    readonly ConcurrentQueue<(Reader from, double t, byte[] px)> _ready = new();
    readonly ConcurrentQueue<byte[]> _free = new();
    /// <summary>
    /// Counts the buffers in _free so the reader can sleep until one is there. OnProbed replaces it
    /// before the first reader starts.
    /// </summary>
    SemaphoreSlim _freeCount = new(0);
    Reader? _reader;
    readonly List<AudioSource> _pausedOthers = new();
    float _othersCheck;
    bool _audioLoading;
    bool _disposed;
    // Background results come back to the loop that made the playback, not whichever loop is the
    // newest when they finish (a later session's, which would run them against its own world).
    readonly EngineLoop? _loop = EngineLoop.current;

    public VideoPlayback(string path, GameObject owner)
    {
        this.path = path;
        _owner = owner;
        Task.Run(() => MediaInfo.Probe(path)).ContinueWith(t => OnMain(() => OnProbed(t.Result)), TaskScheduler.Default);
    }

    void OnMain(Action work)
    {
        if (_loop != null) _loop.Post(work);
        else EngineLoop.PostToMain(work);
    }

    void OnProbed(MediaInfo info)
    {
        // The result may arrive after Dispose, which must not start a decoder.
        if (_disposed || state != State.Loading) return;
        if (info.error != null || !info.hasVideo || info.width <= 0 || info.height <= 0)
        {
            Fail(info.error ?? "no pictures in the file");
            return;
        }
        duration = Math.Max(0, info.seconds);
        // A rate outside the range, such as 0 for unknown, becomes 30, since picture times are
        // computed by dividing by it.
        _fps = info.fps is > 1 and < 121 ? info.fps : 30;
        // Fits the picture into the limits without enlarging it, then rounds down to even sizes of
        // at least 2. For 1920×1080 the scale is 540 / 1920 = 0.28125, giving 540×303.75, which
        // becomes 540×302.
        double s = Math.Min(1.0, Math.Min((double)MaxWidth / info.width, (double)MaxHeight / info.height));
        _w = Math.Max(2, (int)(info.width * s) & ~1);
        _h = Math.Max(2, (int)(info.height * s) & ~1);
        frame = new Texture2D(_w, _h) { name = "video frame" };
        for (int i = 0; i < Buffers; i++) _free.Enqueue(new byte[_w * _h * 4]);
        _freeCount = new SemaphoreSlim(Buffers);
        state = State.Ready;
        StartReader(0);
        if (info.hasAudio)
        {
            _audioLoading = true;
            Task.Run(() =>
            {
                try { return AudioDecoder.Decode(path); }
                catch (InvalidDataException e) { Log.Warning($"Player: no sound for {path}: {e.Message}"); return null; }
            }).ContinueWith(t => OnMain(() => OnSound(t.Result)), TaskScheduler.Default);
        }
        if (_wantPlay) Play();
    }

    /// <summary>
    /// Runs with null too when the sound could not be decoded, so that the loading flag clears and
    /// the clock in Tick can move.
    /// </summary>
    void OnSound(AudioClip? clip)
    {
        _audioLoading = false;
        // Sound that arrives after the player closed is dropped: it would add a source to the layer and keep the clip.
        if (_disposed || state != State.Ready || clip == null) return;
        _clip = clip;
        if (EngineObject.IsGone(_owner)) return;
        _audio = _owner.AddComponent<AudioSource>();
        _audio.playOnAwake = false;
        _audio.clip = clip;
        if (playing)
        {
            // Pictures may already be running, so the sound joins at their position, kept just
            // inside a clip that may be shorter than the video.
            _audio.time = (float)Math.Min(position, Math.Max(0, clip.length - 0.01));
            _audio.Play();
        }
    }

    void Fail(string why)
    {
        state = State.Failed;
        error = why;
        Log.Warning($"Player: {path} cannot be played: {why}");
    }

    public void Play()
    {
        _wantPlay = true;
        if (state != State.Ready) return;
        // Seek stops 0.04 s before the end, inside this 0.05 s margin. In a 10 s video, seeking to
        // the end gives 9.96, and Play then starts over from 0.
        if (ended || position >= duration - 0.05) Seek(0);
        ended = false;
        playing = true;
        PauseOthers();
        if (_audio != null)
        {
            _audio.time = (float)position;
            if (_audio.isPaused) _audio.UnPause(); else _audio.Play();
        }
    }

    /// <summary>
    /// Also withdraws a Play still waiting for the probe. The other sounds stay paused until the
    /// video ends or is disposed.
    /// </summary>
    public void Pause()
    {
        _wantPlay = false;
        playing = false;
        _audio?.Pause();
    }

    /// <summary>
    /// Does nothing until the file is ready. Playing or paused carries over to the new position.
    /// </summary>
    public void Seek(double seconds)
    {
        if (state != State.Ready) return;
        position = Math.Clamp(seconds, 0, Math.Max(0, duration - 0.04));
        ended = false;
        StartReader(position);
        if (_audio != null && _clip != null)
        {
            _audio.time = (float)Math.Min(position, Math.Max(0, _clip.length - 0.01));
            if (!playing) _audio.Pause();
        }
    }

    /// <summary>Every frame on the main thread: move the clock, show the picture due.</summary>
    public void Tick(float dt)
    {
        if (state != State.Ready) return;
        if (playing)
        {
            // The frame time moves the clock; the sound, once it plays, pulls it back when they drift apart.
            if (!_audioLoading || _audio != null) position += dt;
            // Small drift is left alone to avoid jerks: sound at 5.00 against a position of 5.10
            // changes nothing, against 5.20 it sets the position to 5.00.
            if (_audio != null && _audio.isPlaying && Math.Abs(_audio.time - position) > 0.15) position = _audio.time;
            // Sound that outlasts the pictures delays the end. With a duration of 0 this end is
            // not reached.
            if (position >= duration && duration > 0 && (_audio == null || !_audio.isPlaying))
            {
                position = duration;
                playing = false;
                ended = true;
                ResumeOthers();
            }
            _othersCheck -= dt;
            if (_othersCheck <= 0) PauseOthers();
        }
        byte[]? show = null;
        // A picture is due up to half a frame early: at 30 fps and position 1.00, up to about
        // 1.017. If several are due, only the last is shown and the rest go back to the pool.
        while (_ready.TryPeek(out var f) && (f.from != _reader || f.t <= position + 0.5 / _fps))
        {
            _ready.TryDequeue(out f);
            if (f.from != _reader) { Release(f.px); continue; }
            if (show != null) Release(show);
            show = f.px;
        }
        if (show != null && frame != null)
        {
            Buffer.BlockCopy(show, 0, frame.pixels, 0, show.Length);
            frame.Apply();
            framesShown++;
            Release(show);
        }
    }

    void Release(byte[] px)
    {
        // The buffer goes in before the count rises, so a reader woken by the count finds it.
        _free.Enqueue(px);
        _freeCount.Release();
    }

    void StartReader(double start)
    {
        // Waiting pictures give their buffers back for the new reader. The old thread may still
        // queue one after this, which Tick discards by its tag.
        _reader?.Stop();
        while (_ready.TryDequeue(out var f)) Release(f.px);
        _reader = new Reader(this, start);
    }

    /// <summary>Pauses what else is playing (the editor's song); a new editor scene's song too, as it starts.</summary>
    void PauseOthers()
    {
        _othersCheck = 0.5f;
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>())
        {
            // Sources already silent are not recorded, so ResumeOthers does not start something
            // that was paused before.
            if (ReferenceEquals(s, _audio) || !s.isPlaying) continue;
            s.Pause();
            _pausedOthers.Add(s);
        }
    }

    void ResumeOthers()
    {
        foreach (var s in _pausedOthers)
            if (s != null && s.isPaused) s.UnPause();
        _pausedOthers.Clear();
    }

    public void Dispose()
    {
        // Set first, so that probe or sound results arriving later are dropped.
        _disposed = true;
        _reader?.Stop();
        _reader = null;
        playing = false;
        state = state == State.Loading ? State.Failed : state;
        if (_audio != null)
        {
            _audio.Stop();
            EngineObject.Destroy(_audio);
        }
        _audio = null;
        ResumeOthers();
        if (frame != null) EngineObject.Destroy(frame);
        frame = null;
    }

    /// <summary>One decoder process from a start time to the end (or until stopped).</summary>
    sealed class Reader
    {
        readonly VideoPlayback _p;
        readonly CancellationTokenSource _cancel = new();
        Process? _proc;

        public Reader(VideoPlayback p, double start)
        {
            _p = p;
            var t = new Thread(() => Run(start)) { IsBackground = true, Name = "video reader" };
            t.Start();
        }

        /// <summary>
        /// Cancelling wakes a thread waiting for a buffer; killing the process ends a read blocked
        /// on its output. The process may exit between the check and the kill, hence the ignored
        /// exceptions.
        /// </summary>
        public void Stop()
        {
            _cancel.Cancel();
            try { if (_proc is { HasExited: false } pr) pr.Kill(true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }

        void Run(double start)
        {
            var token = _cancel.Token;
            try
            {
                var psi = new ProcessStartInfo(AudioDecoder.ffmpegPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                // Numbers use the invariant culture because a decimal comma would garble the
                // arguments. The scale filter fixes the bytes per picture and the fps filter makes
                // the spacing even; the reading loop relies on both.
                foreach (var a in new[] { "-v", "error", "-nostdin", "-ss", start.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), "-i", _p.path, "-an",
                             "-vf", $"scale={_p._w}:{_p._h},fps={_p._fps.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
                    psi.ArgumentList.Add(a);
                _proc = Process.Start(psi);
                if (_proc == null) return;
                // Keeps the error pipe drained; once full, it would block ffmpeg.
                _proc.StandardError.ReadToEndAsync();
                var stream = _proc.StandardOutput.BaseStream;
                int frameBytes = _p._w * _p._h * 4;
                for (long k = 0; !token.IsCancellationRequested; k++)
                {
                    _p._freeCount.Wait(token);
                    if (!_p._free.TryDequeue(out var buf)) { _p._freeCount.Release(); continue; }
                    // A pipe delivers a picture in pieces, so this reads until the buffer holds a
                    // whole one. Fewer bytes mean the stream has ended.
                    int got = stream.ReadAtLeast(buf, frameBytes, throwOnEndOfStream: false);
                    if (got < frameBytes || token.IsCancellationRequested)
                    {
                        _p.Release(buf);
                        break;
                    }
                    // Raw video carries no times, so they come from the count: start 10, k 50 and
                    // 25 fps give 12 s.
                    _p._ready.Enqueue((this, start + k / _p._fps, buf));
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException)
            {
                // After Stop, a broken read is expected and not logged.
                if (!token.IsCancellationRequested) Log.Warning($"Player: decoding {_p.path} stopped: {e.Message}");
            }
            finally
            {
                // Also covers a Stop that came before _proc was set and so had nothing to kill.
                try { if (_proc is { HasExited: false } pr) pr.Kill(true); }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
                _proc?.Dispose();
            }
        }
    }
}
