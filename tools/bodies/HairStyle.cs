namespace Orbisvale.Bodies;

/// <summary>The four hair styles of the portraits.</summary>
public enum HairStyle { Long, Short, Curly, Bun }
