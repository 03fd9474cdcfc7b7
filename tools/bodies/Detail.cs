namespace Orbisvale.Bodies;

/// <summary>How finely a body is tessellated: the video-call body, or the lighter one behind the chat.</summary>
public sealed record Detail(string Suffix, float Factor)
{
    public static readonly Detail VideoCall = new("videocall", 1f);
    public static readonly Detail Chat = new("chat", 0.5f);

    public int Segments(int full) => Math.Max(6, (int)MathF.Round(full * Factor / 2f) * 2);
}
