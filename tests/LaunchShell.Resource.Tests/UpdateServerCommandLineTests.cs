/*
 * Feeds whole command lines to the parser, split at single spaces, and compares either the
 * resulting options or the exact error text.
 */
using LaunchShell.UpdateServer;

namespace LaunchShell.Resource.Tests;

/// <summary>The local update server's command line: what it takes, and a clear reason for what it does not.</summary>
public sealed class UpdateServerCommandLineTests
{
    /// <summary>
    /// The rows cover the default port 8080, both ends of the port range, and options in any order.
    /// The comparison needs UpdateServerOptions to be equal by value.
    /// </summary>
    [Theory]
    [InlineData("--root out/u", "out/u", 8080, false)]
    [InlineData("--log --port 0 --root u", "u", 0, true)]
    [InlineData("--root u --port 65535", "u", 65535, false)]
    public void ALineItTakes(string line, string root, int port, bool log)
        => Assert.Equal(new UpdateServerOptions(root, port, log), UpdateServerCommandLine.TryParse(line.Split(' '), out _));

    /// <summary>
    /// A refusal is a null result plus a reason. An option whose value is missing gets the same
    /// message as an unknown one, and a missing root is reported even when the rest is valid.
    /// </summary>
    [Theory]
    [InlineData("--root u --port 99999", "'--port' takes a port number from 0 to 65535, not '99999'.")]
    [InlineData("--root u --port -1", "'--port' takes a port number from 0 to 65535, not '-1'.")]
    [InlineData("--root u --port eighty", "'--port' takes a port number from 0 to 65535, not 'eighty'.")]
    [InlineData("--root u --port", "Unknown or incomplete argument '--port'.")]
    [InlineData("--root", "Unknown or incomplete argument '--root'.")]
    [InlineData("--root u --verbose", "Unknown or incomplete argument '--verbose'.")]
    [InlineData("--port 8080", "The update folder is not given (--root DIR).")]
    public void ALineItRefusesSaysWhy(string line, string reason)
    {
        Assert.Null(UpdateServerCommandLine.TryParse(line.Split(' '), out string error));
        Assert.Equal(reason, error);
    }
}
