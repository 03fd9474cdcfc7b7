namespace Quorin.Scripts.Utils;

/// <summary>
/// The service key asset "QuorinAPIKey". Nothing of it lives in the repository: the app registers it at
/// start from the <c>Conversation:ApiKey</c> setting (or the embedded server's generated key). Never logged.
/// </summary>
public class QuorinAPIKeySetup
{
    public const string AssetName = "QuorinAPIKey";

    public string APIKey = "";

    public override string ToString() => "QuorinAPIKeySetup (key hidden)";
}
