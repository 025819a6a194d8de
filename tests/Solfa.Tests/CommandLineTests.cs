/*
 * Checks that the quick reading of the game's arguments, TryPlain, either agrees with ParseFull or
 * gives null. Each row holds the expected outcome first and then the arguments; a row with only
 * true tests an empty command line.
 */
namespace Solfa.Tests;

public class CommandLineTests
{
    // The plain reading must give what the full parser gives, and hand everything else to it.
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--data", "some/folder", "--script", "quit.txt", "--multisampling", "false")]
    [InlineData(true, "--server", "http://127.0.0.1:5080", "--screen", "MainMenu", "--seed", "11", "--fps", "0", "--multisampling", "TRUE")]
    [InlineData(true, "--server", "ftp://nowhere", "--fps", "30")]
    [InlineData(false, "--version")]
    [InlineData(false, "--help")]
    [InlineData(false, "--multisampling")]
    [InlineData(false, "--data=some/folder")]
    [InlineData(false, "--seed", "-3")]
    [InlineData(false, "--seed", "eleven")]
    [InlineData(false, "--fps", "1e3")]
    [InlineData(false, "--multisampling", "yes")]
    [InlineData(false, "--screen", "A", "--screen", "B")]
    [InlineData(false, "--screen", "@list.rsp")]
    [InlineData(false, "--data", "")]
    [InlineData(false, "--colour", "blue")]
    [InlineData(false, "MainMenu", "--seed")]
    public void A_plain_line_is_read_as_the_full_parser_reads_it_and_anything_else_goes_to_it(bool plain, params string[] args)
    {
        var quick = GameCommandLine.TryPlain(args);
        if (!plain)
        {
            // Null is the signal to hand over, as for "--seed -3" or a repeated "--screen"; what
            // the full parser makes of such a line is not checked here.
            Assert.Null(quick);
            return;
        }
        Assert.NotNull(quick);
        // ParseFull is the reference, so a change to how either one reads a plain option must be
        // matched in the other.
        Assert.Equal(GameCommandLine.ParseFull(args), quick);
    }
}
