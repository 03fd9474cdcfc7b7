namespace Orbisvale.Engine.Content;

/// <summary>A download that failed for a reason worth telling the user in one line.</summary>
public sealed class ContentDownloadException : IOException
{
    public ContentDownloadException(string message, Exception? inner = null) : base(message, inner) { }
}
