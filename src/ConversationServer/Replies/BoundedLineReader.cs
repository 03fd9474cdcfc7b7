using System.Text;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Reads UTF-8 lines from a stream with a cap on each line and on the whole body, so an endpoint that sends
/// one endless line, or an endless body, fails with a reason instead of growing the server's memory.
/// </summary>
public sealed class BoundedLineReader(Stream stream, int maxLineBytes, int maxBodyBytes)
{
    private readonly byte[] _buffer = new byte[16 * 1024];
    private readonly MemoryStream _line = new();
    private int _start;
    private int _end;
    private long _read;
    private bool _ended;

    /// <summary>The next line without its end (\n or \r\n), or null at the end of the body.</summary>
    public async ValueTask<string?> ReadLineAsync(CancellationToken cancellationToken)
    {
        _line.SetLength(0);
        while (true)
        {
            if (_start == _end)
            {
                if (_ended || !await FillAsync(cancellationToken))
                {
                    _ended = true;
                    return _line.Length == 0 ? null : Decode();
                }
            }
            var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
            var take = (newline < 0 ? _end : newline) - _start;
            if (_line.Length + take > maxLineBytes) throw new InvalidDataException($"a line longer than {maxLineBytes / 1024} KB");
            _line.Write(_buffer, _start, take);
            if (newline < 0) { _start = _end; continue; }
            _start = newline + 1;
            return Decode();
        }
    }

    /// <summary>The rest of the body as text.</summary>
    public async ValueTask<string> ReadToEndAsync(CancellationToken cancellationToken)
    {
        using var all = new MemoryStream();
        all.Write(_buffer, _start, _end - _start);
        _start = _end;
        while (await FillAsync(cancellationToken))
        {
            all.Write(_buffer, 0, _end);
            _start = _end;
        }
        _ended = true;
        return Encoding.UTF8.GetString(all.GetBuffer(), 0, (int)all.Length);
    }

    private async ValueTask<bool> FillAsync(CancellationToken cancellationToken)
    {
        var n = await stream.ReadAsync(_buffer, cancellationToken);
        _start = 0;
        _end = n;
        _read += n;
        if (_read > maxBodyBytes) throw new InvalidDataException($"a body longer than {maxBodyBytes / (1024 * 1024)} MB");
        return n > 0;
    }

    private string Decode()
    {
        var length = (int)_line.Length;
        if (length > 0 && _line.GetBuffer()[length - 1] == '\r') length--;
        return Encoding.UTF8.GetString(_line.GetBuffer(), 0, length);
    }
}
