/*
 * Parses server limits from argument arrays and checks the resulting options, or the error,
 * without starting a server.
 */
namespace Server.Tests;

public class ServerCommandLineTests
{
    [Fact]
    public void The_limits_are_read_from_the_command_line()
    {
        var options = global::Server.Program.ParseArguments(new[]
        {
            "--max-connections", "40", "--max-connections-per-address", "8", "--idle-timeout", "2.5", "--frame-timeout", "3",
        });

        // Time-outs are given in seconds and may have a fraction: "2.5" becomes 2,500 ms.
        Assert.Equal((40, 8), (options.MaxConnections, options.MaxConnectionsPerAddress));
        Assert.Equal((TimeSpan.FromSeconds(2.5), TimeSpan.FromSeconds(3)), (options.IdleTimeout, options.FrameTimeout));
    }

    /// <summary>
    /// Covers zero, text, a negative number and NaN, which parses as a double and fails every
    /// ordered comparison.
    /// </summary>
    [Theory]
    [InlineData("--max-connections", "0")]
    [InlineData("--max-connections-per-address", "many")]
    [InlineData("--idle-timeout", "-1")]
    [InlineData("--frame-timeout", "NaN")]
    public void A_limit_out_of_range_is_refused_naming_its_flag(string flag, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => global::Server.Program.ParseArguments(new[] { flag, value }));
        Assert.Contains(flag, e.Message);
    }
}
