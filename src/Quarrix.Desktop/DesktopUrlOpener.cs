using System.ComponentModel;
using System.Diagnostics;
using Quarrix.Runtime;
using Quarrix.Runtime.Web;

namespace Quarrix.Desktop;

/// <summary>
/// Opens links with the desktop's URL opener (xdg-open). The address is passed as one argument of its own, never
/// through a shell, so nothing in it is interpreted; only http and https addresses are handed over.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>The program started with the address.</summary>
    public const string Program = "xdg-open";

    /// <summary>The start information for <paramref name="address"/>: the opener with the address as its single argument, no shell.</summary>
    public static ProcessStartInfo StartInfo(Uri address)
    {
        var info = new ProcessStartInfo(Program) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    /// <inheritdoc/>
    public bool Open(Uri address)
    {
        if (!WebAddress.IsHttp(address)) return false;
        try
        {
            using var process = Process.Start(StartInfo(address));
            return process != null;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Desktop: could not start {Program} to open a link ({e.Message}).");
            return false;
        }
    }
}
