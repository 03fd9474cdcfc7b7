namespace Orbisvale.Engine.UI;

/// <summary>Marker of the interfaces through which the event system delivers pointer and selection events to behaviours.</summary>
public interface IEventSystemHandler { }
