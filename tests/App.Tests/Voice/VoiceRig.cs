using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Voice;

/// <summary>The voice client, the selector and one character (Mia), as a scene holds them.</summary>
internal sealed class VoiceRig
{
    public VoiceRig(bool textChat = false, bool embodied = false)
    {
        if (embodied) Subtitles = new SceneObject("Subtitles").AddComponent<QuorinChatUIHandler>();
        Manager = new SceneObject("Character Selector").AddComponent<QuorinNPCManager>();
        Client = new SceneObject("Voice Client").AddComponent<QuorinGRPCAPI>();
        var body = new SceneObject("Mia");
        body.AddComponent<AudioSource>();
        if (embodied)
        {
            // Added before the character, which finds them when it wakes; held still, so that what a reply
            // routes to them stays in their queues for the test to read.
            LipSync = body.AddComponent<QuorinLipSync>();
            LipSync.Enabled = false;
            Actions = body.AddComponent<QuorinActionsHandler>();
            Actions.Enabled = false;
        }
        Npc = body.AddComponent<QuorinNPC>();
        Npc.characterName = "Mia";
        Npc.characterID = "mia-7f3a";
        if (textChat) Npc.SetTextChatTrue();
    }

    public QuorinLipSync? LipSync { get; }

    public QuorinActionsHandler? Actions { get; }

    public QuorinChatUIHandler? Subtitles { get; }

    public QuorinNPCManager Manager { get; }

    public QuorinGRPCAPI Client { get; }

    public QuorinNPC Npc { get; }
}
