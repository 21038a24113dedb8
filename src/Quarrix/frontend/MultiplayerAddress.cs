using System.Globalization;

namespace Quarrix;

/// <summary>A server's address as the player writes it: HOST, HOST:PORT, or [IPv6]:PORT; a bare IPv6 address has no port.</summary>
public readonly record struct MultiplayerAddress(string Host, int Port)
{
    /// <summary>Longest host name accepted (the longest a DNS name can be).</summary>
    public const int MaxHostLength = 253;

    /// <summary>Longest password read from a file or the environment, in characters.</summary>
    public const int MaxPasswordLength = 256;

    /// <summary>Reads HOST[:PORT]; the port defaults to <see cref="MultiplayerLink.DefaultPort"/>. Null with the reason when it is not one.</summary>
    public static MultiplayerAddress? Parse(string text, out string? error)
    {
        error = null;
        string s = text.Trim();
        string host;
        string? port = null;
        if (s.StartsWith('['))
        {
            int close = s.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) return Fail(out error, "an address in [ ] needs its closing ]");
            host = s[1..close];
            string rest = s[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return Fail(out error, "only :PORT may follow the address in [ ]");
                port = rest[1..];
            }
        }
        else if (s.Count(c => c == ':') == 1)
        {
            int colon = s.IndexOf(':', StringComparison.Ordinal);
            host = s[..colon];
            port = s[(colon + 1)..];
        }
        else host = s; // no colon, or a bare IPv6 address
        if (host.Length == 0) return Fail(out error, "the address has no host");
        if (host.Length > MaxHostLength) return Fail(out error, $"the host is longer than {MaxHostLength} characters");
        if (host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return Fail(out error, "the host may not contain spaces");
        if (port == null) return new MultiplayerAddress(host, MultiplayerLink.DefaultPort);
        if (ParsePort(port) is { } p) return new MultiplayerAddress(host, p);
        return Fail(out error, $"the port must be a number from 1 to 65535, not '{port}'");
    }

    /// <summary>Whether the text names a port after the host (HOST:PORT or [IPv6]:PORT).</summary>
    public static bool HasPort(string text)
    {
        string s = text.Trim();
        return s.StartsWith('[') ? s.Contains("]:", StringComparison.Ordinal) : s.Count(c => c == ':') == 1;
    }

    /// <summary>A port number from 1 to 65535, or null.</summary>
    public static int? ParsePort(string text)
        => int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535 ? p : null;

    /// <summary>
    /// The password kept in a file: its text without the line break at its end (editors add one). Null with the reason
    /// when the file cannot be read or the password is too long; the reason never contains the password.
    /// </summary>
    public static string? ReadPasswordFile(string path, out string? error)
    {
        error = null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 4 * MaxPasswordLength) return FailText(out error, $"is longer than {MaxPasswordLength} characters");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FailText(out error, $"cannot be read: {e.Message}");
        }
        text = text.TrimEnd('\r', '\n');
        if (text.Length > MaxPasswordLength) return FailText(out error, $"is longer than {MaxPasswordLength} characters");
        if (text.Contains('\n')) return FailText(out error, "must hold the password on one line");
        return text;
    }

    /// <summary>The password from the environment variable QUARRIX_PASSWORD, cut to the longest accepted; "" when unset.</summary>
    public static string PasswordFromEnvironment()
    {
        string s = Environment.GetEnvironmentVariable(PasswordVariable) ?? "";
        return s.Length > MaxPasswordLength ? s[..MaxPasswordLength] : s;
    }

    /// <summary>The environment variable that holds the server password.</summary>
    public const string PasswordVariable = "QUARRIX_PASSWORD";

    /// <summary>HOST:PORT, with an IPv6 host in [ ].</summary>
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    private static MultiplayerAddress? Fail(out string? error, string why)
    {
        error = why;
        return null;
    }

    private static string? FailText(out string? error, string why)
    {
        error = why;
        return null;
    }
}
