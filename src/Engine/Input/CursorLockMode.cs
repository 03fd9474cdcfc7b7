/*
 * Says whether the mouse cursor is free, locked or confined.
 */
namespace Orbisvale.Engine.Input;

public enum CursorLockMode { None, Locked, Confined }
