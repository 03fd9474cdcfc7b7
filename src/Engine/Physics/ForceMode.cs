namespace Orbisvale.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector: a force over the step, an impulse at once, or a change of velocity.</summary>
public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
