using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Protocol;

/// <summary>A character that records what the client writes on it, in order, under the hand-over lock.</summary>
internal sealed class RecordingNpc : IQuorinNpc
{
    private string _sessionId = "-1";
    private bool _finished;

    public List<GetResponseResponse> GetResponseResponses { get; } = [];

    /// <summary>Every write of the flag, oldest first, with the list's length at that moment.</summary>
    public List<(bool Value, int ListCount)> FlagWrites { get; } = [];

    public List<string> SessionWrites { get; } = [];

    public string SessionID
    {
        get { lock (GetResponseResponses) return _sessionId; }
        set
        {
            lock (GetResponseResponses)
            {
                _sessionId = value;
                SessionWrites.Add(value);
            }
        }
    }

    public bool FinishedResponseStream
    {
        get { lock (GetResponseResponses) return _finished; }
        set
        {
            lock (GetResponseResponses)
            {
                _finished = value;
                FlagWrites.Add((value, GetResponseResponses.Count));
            }
        }
    }

    /// <summary>True once the flag was written at least <paramref name="writes"/> times and its last value is <paramref name="value"/>.</summary>
    public bool FlagIs(bool value, int writes)
    {
        lock (GetResponseResponses)
            return FlagWrites.Count >= writes && FlagWrites[^1].Value == value;
    }
}
