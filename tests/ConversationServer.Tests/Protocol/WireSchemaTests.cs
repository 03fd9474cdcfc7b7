/*
 * Pins the protobuf encoding of the generated Service messages by comparing them with hand-written
 * bytes, both when parsing and when writing. The tests share no state. A changed field number or
 * type in the schema shows up here as a mismatch.
 */
using Google.Protobuf;
using Service;

namespace Orbisvale.ConversationServer.Tests.Protocol;

/// <summary>The encodings the app and the server rely on, byte for byte.</summary>
public class WireSchemaTests
{
    [Fact]
    public void Response_with_only_a_session_id_has_no_response_member_set()
    {
        // 0x0A is field 1 with wire type 2 (1 << 3 | 2), followed by length 3 and the three
        // letters.
        var bytes = new byte[] { 0x0A, 0x03, (byte)'a', (byte)'b', (byte)'c' };
        var r = GetResponseResponse.Parser.ParseFrom(bytes);

        Assert.Equal("abc", r.SessionId);
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.None, r.ResponseTypeCase);
        Assert.Null(r.AudioResponse);
        Assert.Null(r.ActionResponse);
        Assert.Null(r.UserQuery);
        Assert.Null(r.BtResponse);
        Assert.False(r.HasDebugLog);
        Assert.False(r.HasEmotionResponse);
        Assert.Equal(bytes, r.ToByteArray());
    }

    [Fact]
    public void Config_without_actions_encodes_its_four_fields_in_number_order()
    {
        var config = new GetResponseRequest.Types.GetResponseConfig
        {
            CharacterId = "c1",
            ApiKey = "k",
            SessionId = "-1",
            AudioConfig = new AudioConfig { SampleRateHertz = 44100 },
        };
        // 44100 as a varint goes out low seven bits first: 0x44 + (0x58 << 7) + (0x02 << 14) = 68
        // + 11264 + 32768. With its tag byte that makes the nested length 4.
        var expected = new byte[]
        {
            0x12, 0x02, (byte)'c', (byte)'1',       // character_id = 2
            0x1A, 0x01, (byte)'k',                  // api_key = 3
            0x22, 0x02, (byte)'-', (byte)'1',       // session_id = 4
            0x2A, 0x04, 0x08, 0xC4, 0xD8, 0x02,     // audio_config = 5 { sample_rate_hertz = 1: 44100 }
        };
        Assert.Equal(expected, config.ToByteArray());
    }

    [Fact]
    public void Zero_viseme_is_empty_but_still_present_inside_visemes_data()
    {
        // A zero scalar is left out, so the message itself has no bytes, yet its parent still
        // writes a tag and length 0. That pair is how a reader tells a zero viseme from a missing
        // one.
        Assert.Empty(new Viseme().ToByteArray());
        var data = new VisemesData { Visemes = new Viseme() };
        Assert.Equal(new byte[] { 0x0A, 0x00 }, data.ToByteArray());
        Assert.NotNull(VisemesData.Parser.ParseFrom(data.ToByteArray()).Visemes);
    }

    [Fact]
    public void Empty_text_data_is_still_a_text_member_and_is_written()
    {
        var request = new GetResponseRequest { GetResponseData = new GetResponseRequest.Types.GetResponseData { TextData = "" } };
        // The outer 0x12 0x02 wraps the data message, the inner 0x12 0x00 is the text with length
        // 0. Unlike a plain string field, a oneof member is written even when it is empty.
        Assert.Equal(new byte[] { 0x12, 0x02, 0x12, 0x00 }, request.ToByteArray());

        var parsed = GetResponseRequest.Parser.ParseFrom(request.ToByteArray());
        Assert.Equal(GetResponseRequest.Types.GetResponseData.InputTypeOneofCase.TextData, parsed.GetResponseData.InputTypeCase);
        Assert.Equal("", parsed.GetResponseData.TextData);
    }

    [Fact]
    public void Setting_a_oneof_member_clears_the_one_set_before()
    {
        var r = new GetResponseResponse { DebugLog = "x" };
        r.AudioResponse = new GetResponseResponse.Types.AudioResponse { TextData = "hi" };
        Assert.False(r.HasDebugLog);
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.AudioResponse, r.ResponseTypeCase);
    }

    [Fact]
    public void Unknown_fields_survive_parsing()
    {
        // session_id "s", then an unknown field 99 (varint 5).
        var bytes = new byte[] { 0x0A, 0x01, (byte)'s', 0x98, 0x06, 0x05 };
        var r = GetResponseResponse.Parser.ParseFrom(bytes);
        Assert.Equal("s", r.SessionId);
        // The tag bytes 0x98 0x06 give 24 + 768 = 792, which is 99 << 3 with wire type 0; they
        // must be written back unchanged.
        Assert.Equal(bytes, r.ToByteArray());
    }

    [Fact]
    public void Absent_string_cannot_be_assigned()
    {
        var config = new GetResponseRequest.Types.GetResponseConfig();
        Assert.Throws<ArgumentNullException>(() => config.SessionId = null!);
    }
}
