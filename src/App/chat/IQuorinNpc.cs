using Service;

namespace Orbisvale.Scripts;

/// <summary>
/// What a conversation client may touch on a text character. <see cref="GetResponseResponses"/> is also the
/// hand-over lock: the client appends, writes the session id and the flag while holding it, and the
/// character checks and empties the list under it.
/// </summary>
public interface IQuorinNpc
{
    List<GetResponseResponse> GetResponseResponses { get; }

    string SessionID { get; set; }

    bool FinishedResponseStream { get; set; }
}
