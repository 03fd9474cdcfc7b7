using Grpc.Core;
using Grpc.Net.Client;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Service;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts.Utils;

/// <summary>
/// A text exchange with one character on a channel of its own: Return in the field sends its text, and the
/// label shows the reply's text as its chunks arrive. No voice, no active character, no subtitles.
/// </summary>
public class QuorinTextInOut : Behaviour
{
    /// <summary>The service's address: the same setting as the text and voice clients'.</summary>
    public static string GRPC_API_ENDPOINT => ConversationEndpoint.Address;

    public string? APIKey;
    public string? characterID;
    public string? sessionID;
    public Text? responseText;
    public InputField? userInput;
    [NonSerialized] private AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse>? _call;
    [NonSerialized] private QuorinService.QuorinServiceClient? _client;
    [NonSerialized] private GrpcChannel? _channel;
    private string _responseString = "";

    /// <summary>The reply text gathered so far.</summary>
    public string ResponseString => _responseString;

    /// <summary>The exchange started last, for callers that wait for it.</summary>
    public Task? LastExchange { get; private set; }

    protected override void Awake()
    {
        var key = Resources.Load<QuorinAPIKeySetup>(QuorinAPIKeySetup.AssetName);
        if (key is not null)
        {
            APIKey = key.APIKey;
            Info("API Key initialized successfully.", LogCategory.Character);
        }
        else Error("No key for the conversation service: set Conversation:ApiKey (or the environment variable ORBISVALE__Conversation__ApiKey).", LogCategory.Character);
        _channel = ConversationEndpoint.CreateChannel();
        _client = new QuorinService.QuorinServiceClient(_channel);
        Info("gRPC connection initialized.", LogCategory.Character);
        userInput?.onSubmit.AddListener(OnSubmit);
    }

    protected override void OnDestroy()
    {
        userInput?.onSubmit.RemoveListener(OnSubmit);
        _call?.Dispose();
        _channel?.Dispose();
        _channel = null;
    }

    // Only Return sends: a field left by other means (focus moving away) does not.
    private void OnSubmit(string _)
    {
        if (!Input.GetKey(KeyCode.Return)) return;
        DebugLog("Sending user text data to the server...", LogCategory.Character);
        SendTextData();
    }

    /// <summary>Starts an exchange with the field's text; the label follows its reply.</summary>
    public Task SendTextData() => LastExchange = Exchange();

    private async Task Exchange()
    {
        _responseString = "";
        if (_client is null)
        {
            Error("gRPC client is not initialized.", LogCategory.Character);
            return;
        }
        var call = _call = _client.GetResponse();
        try
        {
            var config = new GetResponseRequest
            {
                GetResponseConfig = new GetResponseRequest.Types.GetResponseConfig
                {
                    CharacterId = characterID,
                    ApiKey = APIKey,
                    SessionId = sessionID,
                    AudioConfig = new AudioConfig { DisableAudio = true },
                },
            };
            await call.RequestStream.WriteObservedAsync(config);
            // The field as it is now, which may differ from what was submitted.
            var text = userInput?.text ?? "";
            await call.RequestStream.WriteObservedAsync(new GetResponseRequest
            {
                GetResponseData = new GetResponseRequest.Types.GetResponseData { TextData = text },
            });
            if (text.Length == 0) DebugLog("Player connected/initialised", LogCategory.Character);
            await call.RequestStream.CompleteObservedAsync();
            await ReceiveResultFromServer(call);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
            Exception(e, LogCategory.Character);
        }
        catch (RpcException e)
        {
            // The call failed: the label keeps what came before; the reason goes to the log, not the key.
            EngineLog.Error("The text exchange failed: " + e.StatusCode + ": " + e.Status.Detail);
        }
        catch (Exception e)
        {
            Exception(e, LogCategory.Character);
        }
        finally
        {
            call.Dispose();
        }
    }

    public async Task ReceiveResultFromServer(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call)
    {
        try
        {
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
                var response = call.ResponseStream.Current;
                if (response.AudioResponse is { } audio) _responseString += audio.TextData;
                sessionID = response.SessionId;
            }
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
            Exception(e, LogCategory.Character);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unknown)
        {
            Error("Unknown error from server: " + e.Status.Detail, LogCategory.Character);
        }
    }

    protected override void Update()
    {
        if (responseText is not null && IsAlive(responseText) && responseText.text != _responseString) responseText.text = _responseString;
    }
}
