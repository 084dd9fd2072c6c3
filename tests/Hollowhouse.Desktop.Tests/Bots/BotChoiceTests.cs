/*
 * Checks the text form of bots and the command line options around them. The first two tests call
 * BotChoice.TryParse directly, for forms it must accept and near misses it must refuse. The other
 * two go through CommandLine.TryParse, which also decides which options may stand together and
 * which command they belong to. Refusals are checked by a fragment of the message, so that the
 * wording around it can change.
 */
using System.Numerics;
using Hollowhouse.Desktop.Bots;

namespace Hollowhouse.Desktop.Tests.Bots;

public class BotChoiceTests
{
    /// <summary>
    /// The last row shows that an exponent is accepted, as 2e1 reads as 20, and that bots without a
    /// spot have a zero position.
    /// </summary>
    [Theory]
    [InlineData("wander", BotKind.Wander, 0f, 0f, 0f, false)]
    [InlineData("hide", BotKind.Hide, 0f, 0f, 0f, false)]
    [InlineData("objective", BotKind.Objective, 0f, 0f, 0f, false)]
    [InlineData("still:1.5,3.2,-4", BotKind.Still, 1.5f, 3.2f, -4f, false)]
    [InlineData("still:-4.5,0,2e1,crouch", BotKind.Still, -4.5f, 0f, 20f, true)]
    public void Every_bot_form_reads_and_writes_back_the_same(string text, BotKind kind, float x, float y, float z, bool crouch)
    {
        Assert.True(BotChoice.TryParse(text, out var choice, out string error), error);
        Assert.Equal(new BotChoice(kind, new Vector3(x, y, z), crouch), choice);
        // Compares the values and not the texts, because a number such as 2e1 need not be written
        // back in the same form.
        Assert.True(BotChoice.TryParse(choice.ToString(), out var again, out _));
        Assert.Equal(choice, again);
    }

    /// <summary>
    /// The rows cover a name in the wrong case, too few or too many parts, and a wrong fourth word.
    /// NaN and ∞ are refused as coordinates, and with semicolons the text does not split into three
    /// parts.
    /// </summary>
    [Theory]
    [InlineData("runner", "unknown bot 'runner'")]
    [InlineData("Wander", "unknown bot 'Wander'")]
    [InlineData("still", "needs its spot")]
    [InlineData("still:1,2", "x,y,z and an optional ',crouch'")]
    [InlineData("still:1,2,3,4,5", "x,y,z and an optional ',crouch'")]
    [InlineData("still:1,2,3,kneel", "x,y,z and an optional ',crouch'")]
    [InlineData("still:1,up,3", "still's y is not a number: 'up'")]
    [InlineData("still:1,2,NaN", "still's z is not a number")]
    [InlineData("still:1,2,∞", "still's z is not a number")]
    [InlineData("still:1;2;3", "x,y,z and an optional ',crouch'")]
    public void A_bad_bot_is_refused_with_a_message_naming_what_is_wrong(string text, string message)
    {
        Assert.False(BotChoice.TryParse(text, out _, out string error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The line is split at spaces, so a row ending in "--bot" or "--report" tests an option with
    /// its value missing. A difficulty of 3 or -1 lies just outside the accepted 0 to 2.
    /// </summary>
    [Theory]
    [InlineData("simulate --scene House --seconds 5 --bot wander --monkey", "--bot and --monkey cannot be used together")]
    [InlineData("simulate --replay run.input --bot hide", "--bot and --replay cannot be used together")]
    [InlineData("simulate --scene House --seconds 5 --bot", "--bot needs a bot")]
    [InlineData("simulate --scene House --seconds 5 --bot still:1,2", "--bot: still takes x,y,z")]
    [InlineData("simulate --scene House --seconds 5 --difficulty 3", "--difficulty needs 0, 1 or 2")]
    [InlineData("simulate --scene House --seconds 5 --difficulty -1", "--difficulty needs 0, 1 or 2")]
    [InlineData("simulate --scene House --seconds 5 --report", "--report needs a file name")]
    [InlineData("--bot wander", "--bot belongs to simulate")]
    [InlineData("--report r.json", "--report belongs to simulate")]
    [InlineData("play-targets", "play-targets takes --plan or the folder")]
    [InlineData("play-targets a b", "play-targets takes --plan or the folder")]
    [InlineData("play-targets --fast", "play-targets takes --plan or the folder")]
    public void Bad_bot_and_report_arguments_are_refused(string line, string message)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out string error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_bot_run_reads_its_bot_report_and_difficulty()
    {
        // The bot's commas hold it together as one argument. The parser's error text serves as the
        // assertion message, so a failure shows why the line was refused.
        Assert.True(CommandLine.TryParse("simulate --scene House --seconds 60 --bot still:1,0,2,crouch --report out.json --difficulty 1".Split(' '), out var options, out string error), error);
        Assert.Equal(new BotChoice(BotKind.Still, new Vector3(1, 0, 2), true), options.Bot);
        // Comparing tuples checks both options at once and shows both on a failure.
        Assert.Equal(("out.json", 1), (options.Report, options.Difficulty));
    }
}
