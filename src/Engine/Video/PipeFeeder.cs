using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Zentrova.Engine.Video;

/// <summary>
/// Writes converted frames down the encoder's pipe on a thread of its own, so that the next
/// frame is converted while the last one is still going down the pipe instead of after it.
/// Two buffers: one being filled, one being written. A failed write is thrown again, with its
/// own type, to the thread that fills the buffers.
/// </summary>
internal sealed class PipeFeeder : IDisposable
{
    readonly Stream _pipe;
    readonly Action<int> _written;
    readonly BlockingCollection<byte[]> _free = new();
    readonly BlockingCollection<(byte[] frame, int repeats)> _full = new(boundedCapacity: 1);
    readonly Thread _thread;
    volatile ExceptionDispatchInfo? _error;
    byte[]? _last;

    /// <param name="written">Called after each frame went down the pipe, with its repeats.</param>
    public PipeFeeder(Stream pipe, int frameBytes, Action<int> written)
    {
        _pipe = pipe;
        _written = written;
        _free.Add(new byte[frameBytes]);
        _free.Add(new byte[frameBytes]);
        _thread = new Thread(Run) { IsBackground = true, Name = "Mp4Recorder pipe" };
        _thread.Start();
    }

    /// <summary>A buffer to convert the next frame into.</summary>
    public byte[] Rent()
    {
        _error?.Throw();
        var b = _free.Take();
        _error?.Throw();
        return b;
    }

    /// <summary>Hands a filled buffer over to be written <paramref name="repeats"/> times.</summary>
    public void Post(byte[] frame, int repeats)
    {
        _last = frame;
        _full.Add((frame, repeats));
    }

    /// <summary>Waits until every frame handed over is written; the last one, to repeat if needed.</summary>
    public byte[]? Finish()
    {
        _full.CompleteAdding();
        _thread.Join();
        _error?.Throw();
        return _last;
    }

    void Run()
    {
        foreach (var (frame, repeats) in _full.GetConsumingEnumerable())
        {
            if (_error == null)
            {
                try
                {
                    for (int i = 0; i < repeats; i++) _pipe.Write(frame, 0, frame.Length);
                    _written(repeats);
                }
                catch (Exception e)
                {
                    _error = ExceptionDispatchInfo.Capture(e);
                }
            }
            // Handed back even after a failure, so the filling side never waits for a buffer.
            _free.Add(frame);
        }
    }

    public void Dispose()
    {
        if (!_full.IsAddingCompleted) _full.CompleteAdding();
        // A write stuck on an encoder that stopped reading ends when the encoder is killed.
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
