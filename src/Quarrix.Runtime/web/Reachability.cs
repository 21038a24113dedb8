using System.Net.NetworkInformation;

namespace Quarrix.Runtime.Web;

/// <summary>Whether the device can reach any network at all (the test a download makes before it starts).</summary>
public static class Reachability
{
    /// <summary>The probe in use; tests replace it. Defaults to <see cref="AnyInterfaceUp"/>.</summary>
    public static Func<bool> Probe { get; set; } = AnyInterfaceUp;

    /// <summary>Whether a network other than the loopback is available now.</summary>
    public static bool IsReachable
    {
        get
        {
            try { return Probe(); }
            catch (Exception) { return false; }
        }
    }

    /// <summary>Back to the real probe.</summary>
    public static void Reset() => Probe = AnyInterfaceUp;

    /// <summary>True when some network interface other than the loopback is up.</summary>
    public static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
