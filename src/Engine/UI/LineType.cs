namespace Orbisvale.Engine.UI;

/// <summary>SingleLine: Enter submits. MultiLineSubmit: wraps, Enter submits. MultiLineNewline: Enter adds a line, Ctrl+Enter submits.</summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
