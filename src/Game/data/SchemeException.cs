namespace Game.Data;

/// <summary>
/// A table loader's failure: a file that could not be read or decoded ("&lt;name&gt;.pb fail") or a key the
/// table lacks ("id dont exist" and its variants). When a lookup fails because the table never loaded,
/// <see cref="Exception.InnerException"/> carries that load failure.
/// </summary>
public sealed class SchemeException : Exception
{
    public SchemeException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
