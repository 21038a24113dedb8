using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Starts the server or connects to one, after the first frame's updates, as its fields say; the network object
/// is created from <see cref="QuarrixNetworkTemplate"/> when one is set.
/// </summary>
public class ConnectionInitializer : Component
{
    /// <summary>The network object's template (carries a <see cref="QuarrixServer"/> and a <see cref="QuarrixClient"/>).</summary>
    public GameObject? QuarrixNetworkTemplate;

    /// <summary>Connect to a server automatically.</summary>
    public bool ConnectToServerOnAwake;

    /// <summary>Start a server automatically (wins over connecting).</summary>
    public bool StartServerOnAwake;

    /// <summary>Address of the server to connect to.</summary>
    public string ServerIP = "127.0.0.1";

    /// <summary>The password a client presents and the server requires.</summary>
    public string ServerPassword = "";

    /// <summary>Port the server listens on and clients connect to.</summary>
    public int Port = MultiplayerLink.DefaultPort;

    /// <summary>Client connections the server accepts.</summary>
    public int MaxConnections = 16;

    /// <summary>NAT traversal when starting the server; this platform has none, so it is reported and ignored.</summary>
    public bool UseNat;

    /// <summary>After the first frame's updates: start or connect as set, then switch off.</summary>
    public override void LateUpdate()
    {
        if (StartServerOnAwake) StartServer();
        else if (ConnectToServerOnAwake) ConnectToServer();
        enabled = false;
    }

    /// <summary>Starts the server for <see cref="MaxConnections"/> connections on <see cref="Port"/>.</summary>
    public void StartServer()
    {
        if (UseNat) Log.Warning("QuarrixServer: NAT traversal is not available; the server listens on its port only.");
        NetworkSession.Template = QuarrixNetworkTemplate;
        float autosave = QuarrixNetworkTemplate?.GetComponent<QuarrixServer>()?.AutosaveTime ?? 60f;
        if (NetworkSession.StartServer(Port, MaxConnections, ServerPassword, loopbackOnly: false, autosaveTime: autosave) is { } why)
            Log.Error("QuarrixServer: " + why);
    }

    /// <summary>Connects to <see cref="ServerIP"/> on <see cref="Port"/> with <see cref="ServerPassword"/>.</summary>
    public void ConnectToServer()
    {
        NetworkSession.Template = QuarrixNetworkTemplate;
        if (NetworkSession.Connect(ServerIP, Port, ServerPassword) is { } why) Log.Warning("QuarrixClient: " + why);
    }
}
