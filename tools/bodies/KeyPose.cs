namespace Orbisvale.Bodies;

/// <summary>A key of a clip: joint angles in degrees (X, Y, Z about the rest axes) at one time.</summary>
public sealed class KeyPose : Dictionary<string, (float X, float Y, float Z)>
{
    public KeyPose With(string joint, float x, float y = 0, float z = 0)
    {
        this[joint] = (x, y, z);
        return this;
    }
}
