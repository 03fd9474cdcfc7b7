namespace Orbisvale.Engine.Animation;

/// <summary>How values between two keys are found: the earlier key's value, or a straight blend.</summary>
public enum CurveInterpolation { Step, Linear }
