namespace Cloudhook.Desktop.Tests;

/// <summary>The game's standard output and error are set up when first written to, and then pass everything on in order.</summary>
public sealed class ConsoleWriterTests
{
    [Fact]
    public void Nothing_is_set_up_before_the_first_write_and_every_write_arrives_in_order()
    {
        var target = new StringWriter { NewLine = "\n" };
        int made = 0;
        var writer = new ConsoleWriter(() => { made++; return target; });
        Assert.Equal(0, made);

        writer.Write('a');
        writer.Write("bc");
        writer.Write("xdex".ToCharArray(), 1, 2);
        writer.WriteLine("first frame shown");
        writer.Write(42);
        writer.WriteLine();
        writer.Flush();

        Assert.Equal(1, made);
        Assert.Equal("abcde" + "first frame shown\n" + "42" + writer.NewLine, target.ToString());
    }
}
