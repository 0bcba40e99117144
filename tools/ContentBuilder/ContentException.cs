namespace ContentBuilder;

/// <summary>Content that cannot be built. The message names the file and, where it applies, the row and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
