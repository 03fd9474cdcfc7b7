namespace Quorin.Scripts.Utils;

/// <summary>How a character's face is rigged for speech.</summary>
public enum LipSyncBlendshapeType
{
    /// <summary>No mouth animation.</summary>
    None = 0,

    /// <summary>Fifteen consecutive viseme shapes on the head and on the teeth mesh.</summary>
    KIV = 1,

    /// <summary>A character-creator body: a few shapes plus jaw and tongue bones.</summary>
    ReallusionPlus = 2,
}
