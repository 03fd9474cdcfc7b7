/*
 * Runs a QuorinTextNpc with no chat screen in the scene and checks what it does by itself: one
 * exchange with a scripted server, response audio turned into clips, and the independence of
 * instantiated copies. Only the first test talks to a live server, started off the main thread;
 * stepping the frames then carries the reply to the two events. The others set an endpoint but
 * send no message.
 */
using Google.Protobuf;
using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Service;

namespace Orbisvale.App.Tests.Chat;

/// <summary>A text character in a scene without a chat screen.</summary>
public sealed class QuorinTextNpcAloneTests : WireTestBase
{
    [Fact]
    public void Without_a_chat_screen_the_message_is_still_sent_and_the_reply_still_raises_both_events()
    {
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync(async (_, stream, _) =>
        {
            // Two responses arrive, but only one carries text; the pair of events is still
            // expected once for the whole stream, not once per response.
            await stream.WriteAsync(new GetResponseResponse { SessionId = "x1", AudioResponse = new() { TextData = "Hello." } });
            await stream.WriteAsync(new GetResponseResponse { SessionId = "x1", DebugLog = "done" });
        }));
        try
        {
            UseEndpoint(server.Address.ToString());
            var npc = new SceneObject("Alex").AddComponent<QuorinTextNpc>();
            npc.characterId = "alex-2b9c";
            npc._testMessage = "Hey Alex";
            var events = new List<string>();
            npc.Typing += (s, _) => events.Add(ReferenceEquals(s, npc) ? "typing" : "typing from someone else");
            npc.FinishedTyping += (s, _) => events.Add(ReferenceEquals(s, npc) ? "finished" : "finished from someone else");
            Host.Step();
            Assert.Null(ChatManager.Instance);
            Assert.Equal(NpcState.Waiting, npc.thisNpcState);

            npc.SendTestMessage();
            Assert.True(RunUntilReal(() => events.Count == 2));

            Assert.Equal(["typing", "finished"], events);
            // A call records its requests in order: the configuration comes first, at index 0, and
            // the text follows at index 1.
            var call = Assert.Single(server.Calls);
            Assert.Equal("Hey Alex", call[1].GetResponseData.TextData);
            Assert.Equal(44100, call[0].GetResponseConfig.AudioConfig.SampleRateHertz);
            Assert.Null(call[0].GetResponseConfig.ActionConfig);
            Assert.Equal("x1", npc.SessionID);
        }
        finally
        {
            Stop(server);
        }
    }

    [Fact]
    public void Response_audio_keeps_the_clip_with_its_transcript()
    {
        UseEndpoint("http://127.0.0.1:9");
        var npc = new SceneObject("Luna").AddComponent<QuorinTextNpc>();
        Host.Step();
        // After 44 leading bytes come two little-endian 16-bit samples: 0x4000 is 16384 and 0xC000
        // is -16384, which divided by 32768 give the 0.5 and -0.5 expected below. The clip length
        // of 2 shows that the leading bytes are not taken as sound.
        byte[] wav = [.. new byte[44], 0x00, 0x40, 0x00, 0xC0];

        npc.ProcessResponseAudio(new GetResponseResponse
        {
            AudioResponse = new()
            {
                AudioData = ByteString.CopyFrom(wav), AudioConfig = new AudioConfig { SampleRateHertz = 22050 }, TextData = "Stars.",
            },
        });
        npc.ProcessResponseAudio(new GetResponseResponse
        {
            AudioResponse = new() { AudioData = ByteString.CopyFrom(wav), AudioConfig = new AudioConfig { SampleRateHertz = 44100 } },
        });

        Assert.Equal(2, npc.ResponseAudios.Count);
        Assert.Equal("Stars.", npc.ResponseAudios[0].audioTranscript);
        // An unset protobuf string reads as empty, not null, so a clip without a transcript still
        // gets an entry and keeps its place in the list.
        Assert.Equal("", npc.ResponseAudios[1].audioTranscript);
        var clip = npc.ResponseAudios[0].audioClip;
        Assert.Equal((2, 22050, "ClipName"), (clip.Samples, clip.Frequency, clip.Name));
        var samples = new float[2];
        clip.GetData(samples, 0);
        Assert.Equal([0.5f, -0.5f], samples);
        // An unset AudioConfig carries no sample rate. The call must throw before it adds an
        // entry, so the count checked afterwards stays at 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => npc.ProcessResponseAudio(new GetResponseResponse
        {
            AudioResponse = new() { AudioData = ByteString.CopyFrom(wav) }, // no rate: nothing is made
        }));
        Assert.Equal(2, npc.ResponseAudios.Count);
    }

    [Fact]
    public void Each_copy_of_a_template_talks_through_its_own_client_and_list()
    {
        UseEndpoint("http://127.0.0.1:9");
        var template = SceneObject.CreateTemplate("Template");
        var original = template.AddComponent<QuorinTextNpc>();
        original.characterId = "mia-7f3a";

        var copy = EngineObject.Instantiate(original);
        var second = EngineObject.Instantiate(original);
        Host.Step();

        Assert.Null(original._service); // a template never runs
        Assert.NotNull(copy._service);
        Assert.NotSame(copy._service, second._service);
        Assert.NotSame(copy.GetResponseResponses, second.GetResponseResponses);
        Assert.Equal("mia-7f3a", second.characterId);
        // This copy has had no reply, so it still holds the session id used before a server has
        // returned one.
        Assert.Equal("-1", second.SessionID);
    }
}
