namespace Quarrix.Runtime.Web;

/// <summary>The headless URL opener: opens nothing and records each address it was given.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    /// <summary>The addresses, oldest first.</summary>
    public List<string> Opened { get; } = new();

    /// <inheritdoc/>
    public bool Open(Uri address)
    {
        Opened.Add(address.AbsoluteUri);
        return true;
    }
}
