/*
 * Selects whether ScrollRect pulls its content back inside the view.
 */
namespace Orbisvale.Engine.UI;

public enum MovementType { Unrestricted, Clamped }
