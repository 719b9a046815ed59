using Tharvel.Engine.Rendering;

namespace Tharvel.Desktop.Tests;

public sealed class ErrorScreenTests
{
    // Ten characters a line: the approximate measurer gives each half an em, 5 units at size 10.
    [Theory]
    [InlineData("the quick brown fox jumps", "the quick\nbrown fox\njumps")]
    [InlineData("/a/long/path/without/spaces", "/a/long/pa\nth/without\n/spaces")]
    [InlineData("see: /a/long/path/without/spaces", "see:\n/a/long/pa\nth/without\n/spaces")]
    [InlineData("two\nlines", "two\nlines")]
    [InlineData("", "")]
    public void A_reason_is_wrapped_at_spaces_and_inside_words_only_when_it_must(string reason, string wrapped) =>
        Assert.Equal(wrapped, ErrorScreen.Wrap(reason, 10, 50, new ApproximateTextMeasurer()));
}
