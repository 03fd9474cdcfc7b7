using Grpc.Core;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>The request stream held bytes that are not a request message (or a string that is not UTF-8).</summary>
public sealed class MalformedRequestException() : RpcException(new Status(StatusCode.InvalidArgument,
    "A request could not be read: it is not a valid GetResponseRequest message (or a text in it is not UTF-8)."));
