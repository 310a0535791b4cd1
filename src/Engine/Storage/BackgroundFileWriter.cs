namespace Engine.Storage;

/// <summary>
/// Writes one file atomically on a thread of its own, so the frame never waits on the disk. Only the newest
/// content queued matters: a write queued while another runs replaces any older one still waiting.
/// </summary>
internal sealed class BackgroundFileWriter
{
    private readonly string _path;
    private readonly object _gate = new();
    private byte[] _queued = new byte[1024];
    private int _queuedLength;
    private bool _hasQueued;
    private byte[] _writing = new byte[1024];
    private bool _busy;
    private bool _closed;
    private Thread? _thread;
    private string? _failure;

    public BackgroundFileWriter(string path) => _path = path;

    public void Queue(ReadOnlySpan<byte> contents)
    {
        lock (_gate)
        {
            if (_closed)
            {
                // After close there is no thread to wait for: write here.
                WriteNow(contents);
                return;
            }

            if (_queued.Length < contents.Length)
                _queued = new byte[Math.Max(contents.Length, _queued.Length * 2)];
            contents.CopyTo(_queued);
            _queuedLength = contents.Length;
            _hasQueued = true;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "File writer " + Path.GetFileName(_path) };
                _thread.Start();
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until everything queued is on the disk (or failed).</summary>
    public void WaitIdle()
    {
        lock (_gate)
        {
            while (_hasQueued || _busy)
                Monitor.Wait(_gate);
        }
    }

    /// <summary>The message of the last write that failed since the last call, or null.</summary>
    public string? TakeFailure()
    {
        lock (_gate)
        {
            var failure = _failure;
            _failure = null;
            return failure;
        }
    }

    /// <summary>Writes what is queued, then ends the thread; later writes happen on the caller's thread.</summary>
    public void Close()
    {
        lock (_gate)
        {
            while (_hasQueued || _busy)
                Monitor.Wait(_gate);
            _closed = true;
            Monitor.PulseAll(_gate);
        }

        _thread?.Join();
    }

    private void Run()
    {
        while (true)
        {
            int length;
            lock (_gate)
            {
                while (!_hasQueued && !_closed)
                    Monitor.Wait(_gate);
                if (!_hasQueued)
                    return;
                (_queued, _writing) = (_writing, _queued);
                length = _queuedLength;
                _hasQueued = false;
                _busy = true;
            }

            string? failure = Write(_writing.AsSpan(0, length));
            lock (_gate)
            {
                _busy = false;
                if (failure is not null)
                    _failure = failure;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteNow(ReadOnlySpan<byte> contents)
    {
        if (Write(contents) is { } failure)
            _failure = failure;
    }

    private string? Write(ReadOnlySpan<byte> contents)
    {
        try
        {
            AtomicFile.WriteAllBytes(_path, contents);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return StorageErrors.Describe(e);
        }
    }
}
