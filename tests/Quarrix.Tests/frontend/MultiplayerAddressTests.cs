/*
 * Checks two parsers that share one convention: they return a value and a null error, or null and
 * an error that says why. Parse splits a typed address into host and port, and ReadPasswordFile
 * takes a single line from a file. The file cases write into a temporary directory that is created
 * for the test instance and deleted with its contents in Dispose.
 */
namespace Quarrix.Tests.Frontend;

/// <summary>A server address as the player writes it, and the password kept in a file.</summary>
public sealed class MultiplayerAddressTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrix-password-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Blanks around the text are dropped. One colon separates the port, several mean a bare IPv6
    /// address, and brackets allow such an address to carry a port. 65535 is the highest port
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("example.org", "example.org", MultiplayerLink.DefaultPort)]
    [InlineData(" example.org:7000 ", "example.org", 7000)]
    [InlineData("10.0.0.2:65535", "10.0.0.2", 65535)]
    [InlineData("[::1]:8000", "::1", 8000)]
    [InlineData("[::1]", "::1", MultiplayerLink.DefaultPort)]
    [InlineData("fe80::1", "fe80::1", MultiplayerLink.DefaultPort)]   // a bare IPv6 address has no port
    public void Host_and_port_are_read_with_the_default_port_when_none_is_given(string text, string host, int port)
    {
        Assert.Equal(new MultiplayerAddress(host, port), MultiplayerAddress.Parse(text, out string? error));
        Assert.Null(error);
    }

    /// <summary>
    /// Ports outside 1 to 65535 are refused, and so is a colon with nothing after it. Brackets must
    /// be closed and may be followed by a colon and port, not by bare digits.
    /// </summary>
    [Theory]
    [InlineData("", "no host")]
    [InlineData(":7000", "no host")]
    [InlineData("host:0", "port")]
    [InlineData("host:65536", "port")]
    [InlineData("host:-1", "port")]
    [InlineData("host:", "port")]
    [InlineData("[::1", "closing ]")]
    [InlineData("[::1]7000", ":PORT")]
    [InlineData("my host", "spaces")]
    public void A_malformed_address_is_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(MultiplayerAddress.Parse(text, out string? error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Either style of line ending is removed, but blanks stay. An empty file gives an empty
    /// password, which differs from the null of a failure.
    /// </summary>
    [Theory]
    [InlineData("s3cret\n", "s3cret")]
    [InlineData("s3cret\r\n", "s3cret")]
    [InlineData("  spaced  ", "  spaced  ")]   // spaces may be part of a password
    [InlineData("", "")]
    public void A_password_file_gives_its_line_without_the_line_break(string content, string password)
    {
        string path = Path.Combine(_dir, "pw");
        File.WriteAllText(path, content);
        Assert.Equal(password, MultiplayerAddress.ReadPasswordFile(path, out string? error));
        Assert.Null(error);
    }

    [Fact]
    public void A_password_file_that_is_missing_too_long_or_of_two_lines_is_refused_without_showing_the_password()
    {
        string twoLines = Path.Combine(_dir, "two"), tooLong = Path.Combine(_dir, "long");
        File.WriteAllText(twoLines, "s3cret\nother\n");
        // Six characters over the limit, with the recognisable part in front so that an error
        // quoting the start of the file would be caught.
        File.WriteAllText(tooLong, "s3cret" + new string('x', MultiplayerAddress.MaxPasswordLength));
        // The file "none" is never written, which gives the unreadable case.
        foreach (var (path, reason) in new[] { (twoLines, "one line"), (tooLong, "longer than"), (Path.Combine(_dir, "none"), "cannot be read") })
        {
            Assert.Null(MultiplayerAddress.ReadPasswordFile(path, out string? error));
            Assert.Contains(reason, error, StringComparison.Ordinal);
            Assert.DoesNotContain("s3cret", error, StringComparison.Ordinal);
        }
    }
}
