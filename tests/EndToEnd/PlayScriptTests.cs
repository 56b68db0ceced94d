/*
 * Checks PlayScript.Parse on text alone, without starting the app. Good text must become steps
 * with a command, its arguments and a line number; bad text must raise a FormatException whose
 * message starts with the script name and line.
 */
using Playhouse.Automation;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

public sealed class PlayScriptTests
{
    [Fact]
    public void Parse_StepsWordsQuotesAndComments()
    {
        var script = PlayScript.Parse("""
            # a comment line
            until-scene MainApp_MainPage 40   # trailing comment
            until-log "MainPage>> \"shadows\" is installed" 30

            drag Board/Animal1 Board/Shadow2 0.3
            shot "a folder/with space.png"
            exit
            """, "t.play");

        Assert.Equal(["until-scene", "until-log", "drag", "shot", "exit"], script.Steps.Select(s => s.Command));
        Assert.Equal(["MainApp_MainPage", "40"], script.Steps[0].Args);
        Assert.Equal(3, script.Steps[1].Line);
        // The outer quotes are dropped and each \" becomes a plain quote, while the spaces stay
        // inside one argument.
        Assert.Equal("MainPage>> \"shadows\" is installed", script.Steps[1].Args[0]);
        Assert.Equal("a folder/with space.png", script.Steps[3].Args[0]);
        Assert.Empty(script.Steps[4].Args);
    }

    /// <summary>
    /// The case with a leading line break expects t.play:2, so blank lines are counted as well.
    /// </summary>
    [Theory]
    [InlineData("jump Home", "t.play:1: unknown step \"jump\"")]
    [InlineData("tap", "t.play:1: \"tap\" takes 1 words, not 0")]
    [InlineData("wait 1 2", "t.play:1: \"wait\" takes 1 words, not 2")]
    [InlineData("\nwait soon", "t.play:2: \"soon\" is not a number")]
    [InlineData("until-scene Main -1", "t.play:1: \"-1\" is not a number of 0 or more")]
    [InlineData("drag A B fast", "t.play:1: \"fast\" is not a number")]
    [InlineData("until-log \"open", "t.play:1: a quote is not closed")]
    [InlineData("key", "t.play:1: \"key\" takes 1 words, not 0")]
    [InlineData("key return", "t.play:1: \"return\" is no key (known: up, down")]
    [InlineData("until-focus Home soon", "t.play:1: \"soon\" is not a number")]
    public void Parse_BadLine_SaysWhereAndWhat(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => PlayScript.Parse(text, "t.play"));
        // Only the start is compared, because the message for an unknown key goes on with further
        // key names.
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }
}
