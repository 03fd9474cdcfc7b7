namespace Orbisvale.Engine.Tweening;

/// <summary>Full: each kick turns by up to ±randomness degrees from the reverse of the last. Harmonic: a quarter of that, so the shake swings back and forth more evenly.</summary>
public enum ShakeRandomnessMode { Full, Harmonic }
