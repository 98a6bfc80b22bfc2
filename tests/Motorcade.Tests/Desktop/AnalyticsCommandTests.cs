/*
 * Checks how LaunchOptions.Parse treats the analytics command and the consent geography option,
 * with no program started. Accepted lines are compared with the whole resulting command, refused
 * ones with a part of the UsageException's message.
 */
using Motorcade.Desktop;

namespace Motorcade.Tests.Desktop;

public class AnalyticsCommandTests
{
    /// <summary>
    /// The count follows the command as plain text, and other options such as --data-dir stay out
    /// of it. A count too large for an int is not refused but becomes 2147483647.
    /// </summary>
    [Theory]
    [InlineData(new[] { "analytics", "show" }, new[] { "analytics", "show" })]
    [InlineData(new[] { "analytics", "show", "--last", "5", "--data-dir", "/tmp/x" }, new[] { "analytics", "show", "5" })]
    [InlineData(new[] { "analytics", "show", "--last", "99999999999" }, new[] { "analytics", "show", "2147483647" })]
    public void AnalyticsShow_TakesAnOptionalLastCount(string[] args, string[] command) =>
        Assert.Equal(command, LaunchOptions.Parse(args).Command);

    /// <summary>
    /// A negative count is refused, unlike one that is too large.
    /// </summary>
    [Theory]
    [InlineData(new[] { "analytics" }, "analytics takes 'show")]
    [InlineData(new[] { "analytics", "list" }, "analytics takes 'show")]
    [InlineData(new[] { "analytics", "show", "--last" }, "--last needs a value")]
    [InlineData(new[] { "analytics", "show", "--last", "-2" }, "--last takes a whole number")]
    [InlineData(new[] { "--consent-geography", "mars" }, "--consent-geography takes 'eea' or 'other'")]
    public void BadAnalyticsOrConsentOptions_AreUsageErrors(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<UsageException>(() => LaunchOptions.Parse(args)).Message);

    [Theory]
    [InlineData("eea")]
    [InlineData("other")]
    public void ConsentGeography_IsKept(string geography) =>
        Assert.Equal(geography, LaunchOptions.Parse(["--consent-geography", geography]).ConsentGeography);
}
