namespace Orbisvale.Scripts;

/// <summary>The platform's tracking-authorisation request (iOS only); substituted in tests.</summary>
public interface ITrackingAuthorization
{
    /// <summary>Asks the user; the answer comes back through one of the listener's operations, maybe later.</summary>
    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener);
}
