using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Voice;

/// <summary>The voice client, the selector and one character (Mia), as a scene holds them.</summary>
internal sealed class VoiceRig
{
    public VoiceRig(bool textChat = false)
    {
        Manager = new SceneObject("Character Selector").AddComponent<QuorinNPCManager>();
        Client = new SceneObject("Voice Client").AddComponent<QuorinGRPCAPI>();
        var body = new SceneObject("Mia");
        body.AddComponent<AudioSource>();
        Npc = body.AddComponent<QuorinNPC>();
        Npc.characterName = "Mia";
        Npc.characterID = "mia-7f3a";
        if (textChat) Npc.SetTextChatTrue();
    }

    public QuorinNPCManager Manager { get; }

    public QuorinGRPCAPI Client { get; }

    public QuorinNPC Npc { get; }
}
