namespace Orbisvale.Engine.UI;

/// <summary>A controller of its own rectangle; runs before the other controllers on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }
