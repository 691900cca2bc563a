namespace Platform.Core.DI;

/// <summary>A binding, resolution or validation failure; the message names the types involved and the asking chain.</summary>
public class DiException : Exception
{
    public DiException(string message) : base(message) { }

    public DiException(string message, Exception inner) : base(message, inner) { }
}
