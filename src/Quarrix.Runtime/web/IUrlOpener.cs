namespace Quarrix.Runtime.Web;

/// <summary>Opens an address in the system's browser or store. Callers pass only http and https addresses (<see cref="UrlOpener.Open"/> checks).</summary>
public interface IUrlOpener
{
    /// <summary>Hands the address to the system; whether it was handed over.</summary>
    bool Open(Uri address);
}
