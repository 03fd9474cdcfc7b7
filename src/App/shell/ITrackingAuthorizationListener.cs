namespace Orbisvale.Scripts;

/// <summary>The four answers to the iOS tracking-authorisation request.</summary>
public interface ITrackingAuthorizationListener
{
    void TrackingNotDetermined();
    void TrackingRestricted();
    void TrackingDenied();
    void TrackingAuthorized();
}
