using Orbisvale.Engine;

namespace Orbisvale.App.Tests.Contacts;

/// <summary>Stands in for the character download and spawning component: notes what it is asked to show.</summary>
public class InstantiateFormFetchable : Behaviour
{
    public List<string> Calls { get; } = [];

    public void SpawnCharacter(int index) => Calls.Add("chat " + index);

    public void SpawnVideocallCharacter(int index) => Calls.Add("video " + index);
}
