namespace Zentrova.Engine.Video;

/// <summary>
/// The hand-over between the thread that reads frames back and the thread that feeds FFmpeg:
/// a fixed set of frame buffers, made on first need and reused, and a short queue of filled
/// ones. Renting blocks while every buffer is in use, which paces drawing to the encoder.
/// </summary>
internal sealed class FrameQueue
{
    readonly object _gate = new();
    readonly int _frameBytes;
    readonly byte[][] _free;
    int _freeCount;
    int _made;
    readonly byte[][] _ready;
    readonly int[] _repeats;
    int _head;
    int _count;
    bool _closed;
    bool _broken;

    public FrameQueue(int capacity, int frameBytes)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity));
        _frameBytes = frameBytes;
        _free = new byte[capacity][];
        _ready = new byte[capacity][];
        _repeats = new int[capacity];
    }

    public int capacity => _free.Length;

    /// <summary>Buffers made so far; stays at or below <see cref="capacity"/>.</summary>
    public int buffersMade
    {
        get { lock (_gate) return _made; }
    }

    /// <summary>A buffer to fill, or null when the queue is broken or nothing came free in time.</summary>
    public byte[]? Rent(TimeSpan timeout)
    {
        lock (_gate)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (true)
            {
                if (_broken || _closed) return null;
                if (_freeCount > 0) return _free[--_freeCount];
                if (_made < _free.Length)
                {
                    _made++;
                    return new byte[_frameBytes];
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Queues a filled buffer to be written <paramref name="repeats"/> times.</summary>
    public void Submit(byte[] buffer, int repeats)
    {
        lock (_gate)
        {
            if (_broken || _closed || _count == _ready.Length)
            {
                Release(buffer);
                return;
            }
            int tail = (_head + _count) % _ready.Length;
            _ready[tail] = buffer;
            _repeats[tail] = repeats;
            _count++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Gives a buffer back for reuse (written, or rented and not used).</summary>
    public void Return(byte[] buffer)
    {
        lock (_gate) Release(buffer);
    }

    void Release(byte[] buffer)
    {
        if (_freeCount < _free.Length) _free[_freeCount++] = buffer;
        Monitor.PulseAll(_gate);
    }

    /// <summary>The writer's next frame; false once the queue is closed and drained, or broken.</summary>
    public bool Take(out byte[] buffer, out int repeats)
    {
        lock (_gate)
        {
            while (_count == 0 && !_closed && !_broken) Monitor.Wait(_gate);
            if (_broken || _count == 0)
            {
                buffer = null!;
                repeats = 0;
                return false;
            }
            buffer = _ready[_head];
            repeats = _repeats[_head];
            _ready[_head] = null!;
            _head = (_head + 1) % _ready.Length;
            _count--;
            return true;
        }
    }

    /// <summary>No more frames: the writer drains what is queued, then stops.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The writer is gone or must stop at once: queued frames are dropped and renters get nothing.</summary>
    public void Break()
    {
        lock (_gate)
        {
            _broken = true;
            while (_count > 0)
            {
                Release(_ready[_head]);
                _ready[_head] = null!;
                _head = (_head + 1) % _ready.Length;
                _count--;
            }
            Monitor.PulseAll(_gate);
        }
    }
}
