namespace Orbisvale.Engine.Tweening;

/// <summary>Restart: each pass starts again from the start values. Yoyo: passes go forward and back in turn.</summary>
public enum LoopType { Restart, Yoyo }
