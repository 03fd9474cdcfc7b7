namespace Orbisvale.Engine.UI;

/// <summary>The scroll view as the app's screens name it: a <see cref="ScrollRect"/> (vertical by default).</summary>
public sealed class ScrollView : ScrollRect { }
