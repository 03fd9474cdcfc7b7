/*
 * Values that AppPlatform.Current and Platform.Current can take; both start as Desktop.
 */
namespace Orbisvale.Engine.Platform;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}
