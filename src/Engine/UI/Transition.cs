/*
 * Chooses whether a Selectable tints its target graphic by state.
 */
namespace Orbisvale.Engine.UI;

public enum Transition { None, ColorTint }
