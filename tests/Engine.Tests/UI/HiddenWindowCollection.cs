namespace Orbisvale.Engine.Tests.UI;

[CollectionDefinition(HiddenWindow.Collection)]
public sealed class HiddenWindowCollection : ICollectionFixture<HiddenWindowCollection.Closer>
{
    /// <summary>Closes the shared window after the last window test.</summary>
    public sealed class Closer : IDisposable
    {
        public void Dispose() => HiddenWindow.Close();
    }
}
