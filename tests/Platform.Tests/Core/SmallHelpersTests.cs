/*
 * Covers small independent helpers: the logging facade, environment defaults, Result branches,
 * text conversion, retry delays, ids and base64. The tests call them directly and share no state,
 * except that the logging test swaps the static Logger.logger and puts the old one back in a
 * finally block.
 */
using Corvane.Logging;
using Corvane.Platform;
using Corvane.Platform.Logging;
using Corvane.Platform.Utilities;

namespace Platform.Tests.Core;

public class SmallHelpersTests
{
    [Fact]
    public void The_logging_facade_starts_with_a_null_logger()
    {
        var saved = Logger.logger;
        try
        {
            Logger.logger = new NullLogger();
            Logger.LogError("nothing happens {0}", 1);
            Assert.Equal(LogLevel.Verbose, Logger.LogLevel);
            var nullLogger = new NullLogger();
            // With nothing to log, adding fields needs no new logger, so the same instance comes
            // back.
            Assert.Same(nullLogger, nullLogger.WithFields(new Dictionary<string, object?>()));
        }
        finally
        {
            Logger.logger = saved;
        }
    }

    /// <summary>
    /// The last row casts 7, which is no named environment, to reach the fallback of Info and
    /// "unknown".
    /// </summary>
    [Theory]
    [InlineData(PlatformEnvironment.Sandbox, PlatformLogLevel.Debug, "sandbox")]
    [InlineData(PlatformEnvironment.Internal, PlatformLogLevel.Info, "internal")]
    [InlineData(PlatformEnvironment.Production, PlatformLogLevel.Warn, "production")]
    [InlineData((PlatformEnvironment)7, PlatformLogLevel.Info, "unknown")]
    public void Environments_give_their_log_level_and_lowercase_name(PlatformEnvironment environment, PlatformLogLevel level, string name)
    {
        Assert.Equal(level, PlatformLoggerOptions.DefaultOptions(environment).LogLevel);
        Assert.Equal(name, environment.ToLowercaseString());
    }

    [Fact]
    public void Results_run_only_the_matching_branch()
    {
        var error = new InvalidOperationException();
        var seen = new List<string>();
        Result.Success.Match(() => seen.Add("ok"), _ => seen.Add("failed"));
        Result.Error(error).IfError(e => Assert.Same(error, e));
        Result.Error(error).IfSuccess(() => seen.Add("wrong"));
        Result<int>.Success(5).IfSuccess(v => seen.Add("value " + v));
        Result<int>.Success(5).IfError(_ => seen.Add("wrong"));

        // "wrong" would show up if the branch that doesn't match had run.
        Assert.Equal(new[] { "ok", "value 5" }, seen);
    }

    /// <summary>
    /// Capitals aren't grouped: in "IDCard" both D and C get an underscore, which gives "i_d_card".
    /// </summary>
    [Theory]
    [InlineData("maxSpeed", "max_speed")]
    [InlineData("MaxSpeed", "max_speed")]
    [InlineData("IDCard", "i_d_card")]
    public void Snake_case_puts_an_underscore_before_each_later_capital(string text, string expected)
    {
        Assert.Equal(expected, text.ToSnakeCase());
    }

    [Fact]
    public void Title_and_camel_case_helpers_raise_first_letters()
    {
        Assert.Equal("MaxSpeedUp", "max speed up".ToTitleCaseNoWhitespace());
        // Only the first letter of a word is raised and the rest is kept, so "HP" doesn't become
        // "Hp".
        Assert.Equal("HPBar", "HP bar".ToTitleCaseNoWhitespace());
        Assert.Equal("MaxSpeed", "max_speed".FromSnakeToCamelCase());
        // A whole run of spaces and tabs becomes one replacement.
        Assert.Equal("a-b", "a  \t b".ReplaceWhitespace("-"));
        // The doubled underscore leaves an empty part with no first letter to raise.
        Assert.Throws<IndexOutOfRangeException>(() => "max__speed".FromSnakeToCamelCase());
    }

    [Fact]
    public void Retry_back_off_stays_within_half_and_all_of_the_capped_doubling()
    {
        // The delay varies from call to call, so each range is sampled many times.
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(1, NetworkUtils.CalculateRetryBackoff(0, 8));
            Assert.InRange(NetworkUtils.CalculateRetryBackoff(1, 8), 2, 3);
            // The cap of 8 applies by the fifth retry, so the result runs from half of it, 4, up
            // to 7.
            Assert.InRange(NetworkUtils.CalculateRetryBackoff(5, 8), 4, 7);
        }
    }

    [Fact]
    public void Ids_are_hyphenated_guid_texts_and_base64_of_nothing_is_absent()
    {
        var id = new GuidGenerator().GenerateId();

        Assert.Equal(36, id.Length);
        // 32 hexadecimal digits and four hyphens, in groups of 8-4-4-4-12, make up the 36
        // characters.
        Assert.Equal(new[] { 8, 13, 18, 23 }, Enumerable.Range(0, 36).Where(i => id[i] == '-'));
        Assert.Null(EncodingUtils.FromBase64(System.Text.Encoding.UTF8, ""));
        Assert.Equal("abc", EncodingUtils.FromBase64(System.Text.Encoding.UTF8, EncodingUtils.ToBase64(System.Text.Encoding.UTF8, "abc")));
    }
}
