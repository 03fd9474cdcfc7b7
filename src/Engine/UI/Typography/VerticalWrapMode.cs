namespace Orbisvale.Engine.UI.Typography;

/// <summary>Drop lines that do not fit the rectangle's height, or draw them past it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
