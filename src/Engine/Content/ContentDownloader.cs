using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Content;

/// <summary>
/// Fetches one item into the cache on a worker thread: resumes a partial file with a range request,
/// gives up when the host sends nothing for the idle timeout, checks the size and the SHA-256, and only
/// then renames the file into place. An item too big, or with no room for it on the disk, is refused before
/// a byte is fetched; a partial file that cannot be finished (more bytes than listed, a failed write) is removed.
/// </summary>
internal sealed class ContentDownloader(HttpClient http, ContentCache cache, ContentDeliveryOptions options)
{
    private TimeSpan IdleTimeout => options.IdleTimeout;

    public async Task<string> DownloadAsync(Uri url, ContentCatalogItem item, ContentProgress progress, CancellationToken cancellation)
    {
        var final = cache.PathOf(item);
        var part = cache.PartialPathOf(item);
        if (item.Size > options.MaxItemBytes)
            throw new ContentDownloadException($"{item.Key} is listed at {Megabytes(item.Size)}, more than the {Megabytes(options.MaxItemBytes)} an item may be; it is not downloaded");
        PrivateFiles.CreateFolder(cache.Folder);
        for (int attempt = 0; ; attempt++)
        {
            long have = File.Exists(part) ? new FileInfo(part).Length : 0;
            if (have > item.Size)
            {
                File.Delete(part);
                have = 0;
            }
            CheckFreeSpace(item, item.Size - have);
            bool resumed = have > 0;
            // The hash runs over the bytes as they arrive; a resumed file's first part is read back once.
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (have < item.Size || item.Size == 0 && !File.Exists(part)) have = await FetchAsync(url, item, part, have, progress, sha, cancellation).ConfigureAwait(false);
            else HashFile(part, have, sha);
            if (have != item.Size)
                throw new ContentDownloadException($"the download of {item.Key} ended after {have:N0} of {item.Size:N0} bytes");
            var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (string.Equals(hash, item.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                File.Move(part, final, overwrite: true);
                cache.MarkVerified(final);
                return final;
            }
            File.Delete(part);
            // A resumed file may have been joined to a stale start; one fresh try settles it.
            if (!resumed || attempt > 0) throw new ContentDownloadException($"the file downloaded for {item.Key} is damaged (its checksum does not match the catalogue)");
        }
    }

    private void CheckFreeSpace(ContentCatalogItem item, long needed)
    {
        long free;
        try
        {
            free = new DriveInfo(cache.Folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return; // the disk cannot be asked; a write that fails is still caught
        }
        if (free - needed < options.ReserveFreeBytes)
            throw new ContentDownloadException($"there is not enough free disk space for {item.Key}: it needs {Megabytes(needed)} and {Megabytes(Math.Max(0, free - options.ReserveFreeBytes))} can be used");
    }

    private static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";

    private static void Remove(string part)
    {
        try
        {
            File.Delete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The unfinished download {Path.GetFileName(part)} could not be removed: {e.Message}");
        }
    }

    private static void HashFile(string path, long length, IncrementalHash sha)
    {
        using var stream = File.OpenRead(path);
        var buffer = new byte[1 << 16];
        long left = length;
        while (left > 0)
        {
            int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0) break;
            sha.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    private async Task<long> FetchAsync(Uri url, ContentCatalogItem item, string part, long have, ContentProgress progress, IncrementalHash sha,
        CancellationToken cancellation)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        idle.CancelAfter(IdleTimeout);
        HttpResponseMessage response;
        try
        {
            response = await ContentRedirects.SendAsync(http, url, r => { if (have > 0) r.Headers.Range = new RangeHeaderValue(have, null); },
                options.RedirectAllowed, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new ContentDownloadException($"the content host did not answer within {IdleTimeout.TotalSeconds:0} s");
        }
        using (response)
        {
            if (have > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable) return have;
            if (!response.IsSuccessStatusCode)
                throw new ContentDownloadException(response.StatusCode == HttpStatusCode.NotFound
                    ? $"the content host has no file for {item.Key} (404)"
                    : $"the content host answered {(int)response.StatusCode} {response.ReasonPhrase} for {item.Key}");
            bool append = have > 0 && response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == have;
            long declared = response.Content.Headers.ContentLength ?? -1;
            if (declared >= 0 && (append ? have : 0) + declared > item.Size)
            {
                Remove(part);
                throw new ContentDownloadException($"the content host offers {declared:N0} bytes for {item.Key}, more than the catalogue lists ({item.Size:N0})");
            }
            if (!append) have = 0;
            else HashFile(part, have, sha);
            progress.SetReceived(have);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            // Written synchronously: this runs on a worker, and synchronous file writes are the faster path here.
            // Readable by the user alone, like everything in the data folder.
            var options = PrivateFiles.Options(append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None);
            options.BufferSize = 1 << 16;
            await using var file = new FileStream(part, options);
            var buffer = new byte[1 << 16];
            try
            {
                while (true)
                {
                    idle.CancelAfter(IdleTimeout);
                    int n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    have += n;
                    if (have > item.Size)
                    {
                        // Reading stops at the declared size; what was kept cannot be the listed file.
                        file.Dispose();
                        Remove(part);
                        throw new ContentDownloadException($"the content host sent more bytes for {item.Key} than the catalogue lists");
                    }
                    try
                    {
                        file.Write(buffer, 0, n);
                    }
                    catch (IOException e)
                    {
                        // A full disk or a failing one: the partial file cannot be finished and only takes space.
                        file.Dispose();
                        Remove(part);
                        throw new ContentDownloadException($"{item.Key} could not be written to the content cache ({e.Message})", e);
                    }
                    sha.AppendData(buffer, 0, n);
                    progress.SetReceived(have);
                }
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                throw new ContentDownloadException($"the download of {item.Key} stalled (nothing for {IdleTimeout.TotalSeconds:0} s)");
            }
            catch (IOException e) when (e is not ContentDownloadException && file.CanWrite)
            {
                // A cut connection: what arrived stays in the partial file for the next try to resume.
                file.Flush();
                throw new ContentDownloadException($"the connection broke during the download of {item.Key} ({e.Message})", e);
            }
            catch (HttpRequestException e) when (file.CanWrite)
            {
                file.Flush();
                throw new ContentDownloadException($"the connection broke during the download of {item.Key} ({e.Message})", e);
            }
            file.Flush(flushToDisk: true);
            return have;
        }
    }
}
