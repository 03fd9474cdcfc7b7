/*
 * Records analytics events without making the caller wait, and passes them through two queues. The
 * public event methods stamp the time and put an event in the first queue; WriteLoop appends it to
 * the file and, if uploading is on, hands it to the second queue, which UploadLoop empties in
 * batches through PostWithRetry. A flush is a marker sent down the same path, so it completes only
 * after the events ahead of it. Nothing is drained until Initialize starts the workers. Dispose
 * closes the first queue; the writer then finishes and closes the second, which ends the uploader.
 * Counters shared between threads are changed through Interlocked.
 */
using System.Net;
using Orbisvale.Engine.Platform;
using System.Text.Json;
using System.Threading.Channels;

namespace Orbisvale.Scripts;

/// <summary>
/// Our analytics client. Callers on the main thread only enqueue (never wait); a worker writes each event
/// as one JSON object per line to analytics.jsonl and, when an endpoint is set, a second worker posts them
/// in batches as a JSON array, retrying with back-off. Both queues are bounded and drop their oldest
/// new events when full, so a dead endpoint costs memory up to a limit and never a frame.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    private readonly AnalyticsClientOptions _options;
    /// <summary>
    /// Holds AnalyticsEvent items and, as flush markers, TaskCompletionSource items; hence the
    /// object type.
    /// </summary>
    private readonly Channel<object> _queue;
    /// <summary>
    /// Null when there is no endpoint or it was refused; the other methods test this to know
    /// whether to upload.
    /// </summary>
    private readonly Channel<object>? _uploads;
    private readonly HttpClient? _http;
    private Task? _writer;
    private Task? _uploader;
    private long _dropped;
    // Events (not flush markers) in each queue; the bounds are kept by hand so that a marker never
    // pushes an event out.
    private int _queued;
    /// <summary>
    /// Goes down when the uploader takes an event into its batch, so a batch being retried no
    /// longer counts towards the limit.
    /// </summary>
    private int _uploadQueued;
    private long _written;
    private long _posted;
    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can test and set it in one step.
    /// </summary>
    private int _initialized;
    private bool _disposed;

    public AnalyticsClient(AnalyticsClientOptions options)
    {
        _options = options;
        // WriteLoop is the one reader. SingleWriter is not promised here, since events may come
        // from several threads.
        _queue = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
        if (options.Endpoint is { } endpoint)
        {
            if (IsAllowedEndpoint(endpoint))
            {
                // SingleWriter holds because WriteLoop alone adds to this queue and completes it;
                // writing from another thread would break that promise.
                _uploads = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
                _http = new HttpClient { Timeout = options.RequestTimeout };
            }
            else
            {
                // Only scheme, host and port are logged, which keeps the path and query out of the
                // log.
                options.Log?.Invoke($"Analytics endpoint {endpoint.Scheme}://{endpoint.Authority} refused: plain http only on loopback; events stay in the file.");
            }
        }
    }

    public bool IsInitialized => Volatile.Read(ref _initialized) == 1;
    public bool IsUploading => _uploads is not null;

    /// <summary>Events lost to a full queue or to an endpoint that kept failing.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);
    /// <summary>
    /// Counts events handed to the file stream, which may still be in its buffer.
    /// </summary>
    public long Written => Interlocked.Read(ref _written);
    public long Posted => Interlocked.Read(ref _posted);

    /// <summary>https anywhere; plain http only to this machine (the conversation endpoint's rule).</summary>
    public static bool IsAllowedEndpoint(Uri endpoint) => EndpointChoice.IsSecureOrLoopback(endpoint);

    /// <summary>Starts the workers. Events sent before are kept (within the queue's bound) and written then.</summary>
    public void Initialize()
    {
        // Exchange returns the old value, so of several callers just the first gets past this and
        // one pair of workers is started.
        if (_disposed || Interlocked.Exchange(ref _initialized, 1) == 1)
            return;
        _writer = Task.Run(WriteLoop);
        if (_uploads is not null)
            _uploader = Task.Run(UploadLoop);
    }

    public void DesignEvent(string eventId) =>
        Enqueue(new AnalyticsEvent(Now(), AnalyticsEvent.DesignKind, eventId));

    public void DesignEvent(string eventId, float value) =>
        Enqueue(new AnalyticsEvent(Now(), AnalyticsEvent.DesignKind, eventId, value));

    public void ResourceEvent(AnalyticsFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Enqueue(new AnalyticsEvent(Now(), AnalyticsEvent.ResourceKind, Flow: flow, Currency: currency,
            Amount: amount, ItemType: itemType, ItemId: itemId));

    /// <summary>Completes when everything enqueued before the call is in the file and, when uploading,
    /// posted or given up on; false on time-out or before <see cref="Initialize"/>.</summary>
    public async Task<bool> FlushAsync(TimeSpan timeout)
    {
        // Without a running writer nothing would ever complete the marker, so the answer is given
        // at once.
        if (!IsInitialized || _disposed)
            return false;
        // Continuations run elsewhere; otherwise the awaiting caller's code could run on the
        // worker inside TrySetResult and hold up the queue.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The marker is not counted in _queued, so it gets in even when the queue is full of
        // events. It is refused once Dispose has closed the queue.
        if (!_queue.Writer.TryWrite(done))
            return false;
        var finished = await Task.WhenAny(done.Task, Task.Delay(timeout)).ConfigureAwait(false);
        // A time-out ends only the waiting: the marker stays in the queue and is completed later
        // with nobody listening.
        return finished == done.Task;
    }

    /// <summary>Writes what is queued, gives the uploader a short time for what is pending, and stops.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        // Set before the queue is closed and the wait begins, so that new events are turned away
        // and PostWithRetry stops trying again after a failed attempt.
        _disposed = true;
        _queue.Writer.TryComplete();
        if (IsInitialized)
        {
            try
            {
                // The two seconds are for both workers together. OfType drops the uploader when it
                // is null.
                Task.WaitAll([.. new[] { _writer, _uploader }.OfType<Task>()], TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
        }
        // Cancels a request still under way after the wait. PostWithRetry catches that, sees
        // _disposed and counts the batch as dropped.
        _http?.Dispose();
    }

    /// <summary>
    /// Read on the caller's thread, so an event carries the time it happened, even if it is written
    /// much later.
    /// </summary>
    private DateTimeOffset Now() => _options.Clock.GetUtcNow();

    private void Enqueue(AnalyticsEvent e)
    {
        if (_disposed)
            return;
        // Counting before testing gives simultaneous callers different numbers, so they cannot
        // share the last place. With a capacity of 100 and 100 events waiting, the next one gets
        // 101, is taken back out of the count and dropped; those already queued stay. A capacity
        // of zero or less acts as 1.
        if (Interlocked.Increment(ref _queued) > Math.Max(1, _options.QueueCapacity) || !_queue.Writer.TryWrite(e))
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
        }
    }

    private void EnqueueUpload(AnalyticsEvent e)
    {
        // Same scheme as Enqueue. An event dropped here has already been through the file step, so
        // Dropped can include events that are in the file.
        if (Interlocked.Increment(ref _uploadQueued) > Math.Max(1, _options.UploadCapacity) || !_uploads!.Writer.TryWrite(e))
        {
            Interlocked.Decrement(ref _uploadQueued);
            Interlocked.Increment(ref _dropped);
        }
    }

    private async Task WriteLoop()
    {
        FileStream? file = null;
        try
        {
            // Returns false only when the queue is closed and empty, which is why events queued
            // before Dispose still get written.
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // Takes all that is waiting before the flush below, so a burst of events costs one
                // flush instead of one each.
                while (_queue.Reader.TryRead(out var item))
                {
                    if (item is AnalyticsEvent e)
                    {
                        Interlocked.Decrement(ref _queued);
                        // Opened at the first event and again after a failure or a roll-over, each
                        // of which leaves file null.
                        file ??= OpenFile();
                        if (file is not null)
                        {
                            try
                            {
                                file.Write(ToJsonLine(e));
                                Interlocked.Increment(ref _written);
                            }
                            catch (IOException ex)
                            {
                                // A full disk loses this event, not the writer: the file is opened again for the next.
                                Report("Analytics file cannot be written: " + ex.Message);
                                file.Dispose();
                                file = null;
                            }
                        }
                        // Outside the file check on purpose: an event the file could not take is
                        // still uploaded.
                        if (_uploads is not null)
                            EnqueueUpload(e);
                    }
                    else if (item is TaskCompletionSource flush)
                    {
                        // Goes through to the disk, unlike the plain flush after each burst,
                        // because a caller is waiting for the data to be stored.
                        try { file?.Flush(flushToDisk: true); }
                        catch (IOException ex) { Report("Analytics file cannot be written: " + ex.Message); }
                        // With an uploader the marker travels on behind the events just passed to
                        // it and is completed there; otherwise the flush ends here.
                        if (_uploads is null || !_uploads.Writer.TryWrite(flush))
                            flush.TrySetResult();
                    }
                }
                if (file is not null)
                {
                    try
                    {
                        file.Flush();
                    }
                    catch (IOException ex)
                    {
                        Report("Analytics file cannot be written: " + ex.Message);
                        file.Dispose();
                        file = null;
                        // There is no file left to measure, so wait for the next event, which
                        // opens it again.
                        continue;
                    }
                    // Checked between bursts only, so the file can exceed the limit: with a limit
                    // of 1000 bytes, 990 in the file and a burst of 300, it is rolled over at
                    // 1290.
                    if (file.Length > _options.MaxFileBytes)
                    {
                        // Closed and set to null before the move, so that the next event opens a
                        // new file at the path instead of adding to the moved one.
                        file.Dispose();
                        file = null;
                        RollOver();
                    }
                }
            }
        }
        catch (Exception ex)
        {
            _options.Log?.Invoke("Analytics file writer stopped: " + ex.Message);
        }
        finally
        {
            file?.Dispose();
            // Done however the writer ended, or the uploader would wait forever for more.
            _uploads?.Writer.TryComplete();
        }
    }

    private FileStream? OpenFile()
    {
        try
        {
            // The full path gives a bare file name a folder too, the current one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(_options.FilePath));
            if (!string.IsNullOrEmpty(dir))
                PrivateFiles.CreateFolder(dir);
            // Append creates the file if needed and keeps earlier sessions' lines. The sharing
            // flags let others read, rename or delete it while it is open.
            return new FileStream(_options.FilePath, PrivateFiles.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report("Analytics file cannot be opened: " + ex.Message);
            return null;
        }
    }

    // The same trouble is reported once, not for every event.
    private string? _lastReport;

    /// <summary>
    /// Called from the writer's thread alone, so _lastReport needs no lock. Only the latest text is
    /// remembered: troubles A, A, B, A give three log lines.
    /// </summary>
    private void Report(string text)
    {
        if (text == _lastReport)
            return;
        _lastReport = text;
        _options.Log?.Invoke(text);
    }

    private void RollOver()
    {
        try
        {
            // One older file is kept; the previous one is overwritten. If the move fails, events
            // go on being added to the same file and the move is tried again after the next burst.
            File.Move(_options.FilePath, _options.FilePath + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _options.Log?.Invoke("Analytics file cannot be rolled over: " + ex.Message);
        }
    }

    private async Task UploadLoop()
    {
        var reader = _uploads!.Reader;
        var batch = new List<AnalyticsEvent>(_options.BatchSize);
        var flushes = new List<TaskCompletionSource>();
        try
        {
            while (true)
            {
                // Wait for a first event (or a flush), then gather until the batch is full or its time is up.
                if (!await reader.WaitToReadAsync().ConfigureAwait(false))
                    break;
                // The time starts once something is waiting, not while the queue is idle, so
                // BatchInterval limits how long a first event is held back for others.
                using var window = new CancellationTokenSource(_options.BatchInterval);
                // A flush marker ends the gathering early, so its caller does not have to wait for
                // a full batch.
                while (batch.Count < _options.BatchSize && flushes.Count == 0)
                {
                    if (reader.TryRead(out var item))
                    {
                        if (item is AnalyticsEvent e)
                        {
                            Interlocked.Decrement(ref _uploadQueued);
                            batch.Add(e);
                        }
                        else if (item is TaskCompletionSource f) flushes.Add(f);
                        continue;
                    }
                    try
                    {
                        // False means the queue is closed and empty: post what was gathered, and
                        // the outer wait then ends the loop.
                        if (!await reader.WaitToReadAsync(window.Token).ConfigureAwait(false))
                            break;
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                }
                if (batch.Count > 0)
                    await PostWithRetry(batch).ConfigureAwait(false);
                batch.Clear();
                // Only after the post has succeeded or been given up, as FlushAsync promises.
                foreach (var f in flushes) f.TrySetResult();
                flushes.Clear();
            }
            if (batch.Count > 0)
                await PostWithRetry(batch).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _options.Log?.Invoke("Analytics uploader stopped: " + ex.Message);
        }
        finally
        {
            // If the loop fails, markers already taken are still completed, so their callers are
            // not left waiting for the time-out.
            foreach (var f in flushes) f.TrySetResult();
        }
    }

    private async Task PostWithRetry(List<AnalyticsEvent> batch)
    {
        // Serialised once and used for each attempt; the content object around it is made anew
        // because it is disposed with the attempt.
        var body = ToJsonArray(batch);
        var delay = _options.RetryDelay;
        for (int attempt = 1; attempt <= _options.MaxAttempts; attempt++)
        {
            try
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new("application/json") { CharSet = "utf-8" };
                using var response = await _http!.PostAsync(_options.Endpoint, content).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    Interlocked.Add(ref _posted, batch.Count);
                    return;
                }
                // A refusal that a retry cannot change: give up on this batch at once.
                int code = (int)response.StatusCode;
                // 408 (request time-out) and 429 (too many requests) may pass, as may server
                // errors, so they are retried: 503 is tried again, 404 ends the batch.
                if (code < 500 && code != 408 && code != 429)
                    break;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ObjectDisposedException)
            {
            }
            // Leaves before the delay, so the last failure is not followed by a useless wait.
            if (attempt == _options.MaxAttempts || _disposed)
                break;
            await Task.Delay(delay).ConfigureAwait(false);
            // Doubles the wait: with a RetryDelay of 1 s and 4 attempts, the pauses are 1, 2 and 4
            // s.
            delay += delay;
        }
        // A batch succeeds or fails as a whole, so all its events are counted.
        Interlocked.Add(ref _dropped, batch.Count);
        _options.Log?.Invoke($"Analytics: {batch.Count} events not posted (they stay in the file).");
    }

    internal static byte[] ToJsonLine(AnalyticsEvent e)
    {
        using var ms = new MemoryStream(160);
        // The writer must be disposed before the line end is added, since that is when its
        // buffered JSON reaches the stream. Line breaks inside strings are escaped, so an event
        // stays on one line.
        using (var w = new Utf8JsonWriter(ms))
            WriteEvent(w, e);
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static byte[] ToJsonArray(List<AnalyticsEvent> batch)
    {
        // 160 bytes per event is only the starting size; the stream grows when needed.
        using var ms = new MemoryStream(160 * batch.Count);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            foreach (var e in batch)
                WriteEvent(w, e);
            w.WriteEndArray();
        }
        return ms.ToArray();
    }

    private static void WriteEvent(Utf8JsonWriter w, AnalyticsEvent e)
    {
        w.WriteStartObject();
        // Always UTC with milliseconds, whatever the machine's culture: 14:30:05.25 at +02:00
        // becomes 12:30:05.250Z.
        w.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString("kind", e.Kind);
        if (e.Id is not null) w.WriteString("id", e.Id);
        // Fields that are null are left out, but a value of 0 is written, so readers can tell "no
        // value" from zero.
        if (e.Value is { } v) w.WriteNumber("value", v);
        if (e.Flow is { } flow) w.WriteString("flow", flow == AnalyticsFlowType.Source ? "source" : "sink");
        if (e.Currency is not null) w.WriteString("currency", e.Currency);
        if (e.Amount is { } amount) w.WriteNumber("amount", amount);
        if (e.ItemType is not null) w.WriteString("itemType", e.ItemType);
        if (e.ItemId is not null) w.WriteString("itemId", e.ItemId);
        w.WriteEndObject();
    }
}
