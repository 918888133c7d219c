using Skeinwork.Engine.Platform;

namespace Skeinwork.Engine.Tests.Platform;

public class CommandLineTests
{
    private sealed class Got
    {
        public string? File, Name;
        public int Count = -1;
        public bool Flag;
        public List<string> Rest = new(), Tags = new();
    }

    private static (CommandLine Parser, Got Got) Make()
    {
        var g = new Got();
        var p = new CommandLine("tool", "Does a thing.")
            .Positional("FILE", "the file", true, v => g.File = v)
            .Rest("ARGS", "passed on", r => g.Rest.AddRange(r))
            .Value("--name", "TEXT", "a name", v => g.Name = v)
            .Value("--tag", "TAG", "a tag", g.Tags.Add, repeats: true)
            .Number("--count", "N", "how many", 1, n => g.Count = n)
            .Flag("--flag", "a switch", () => g.Flag = true);
        return (p, g);
    }

    [Fact]
    public void Options_in_both_spellings_repeats_and_the_rest_after_the_positionals()
    {
        var (p, g) = Make();
        Assert.True(p.Parse(["--name=a b", "--tag", "x", "--count", "3", "--tag=y", "--flag", "f.lua", "--name", "for-the-script", "-v"]));
        Assert.Equal(("a b", 3, true, "f.lua"), (g.Name, g.Count, g.Flag, g.File));
        Assert.Equal(["x", "y"], g.Tags);
        Assert.Equal(["--name", "for-the-script", "-v"], g.Rest);
    }

    [Theory]
    [InlineData("--colour", "unknown option \"--colour\"")]
    [InlineData("--name", "--name needs a value (TEXT)")]
    [InlineData("--count=0", "--count needs a whole number of at least 1, not \"0\"")]
    [InlineData("--flag=1", "--flag takes no value")]
    [InlineData("", "missing FILE")]
    public void Bad_command_lines_say_what_is_wrong(string arg, string message)
    {
        var (p, _) = Make();
        var e = Assert.Throws<ArgumentException>(() => p.Parse(arg.Length == 0 ? [] : [arg]));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Help_is_asked_for_anywhere_before_the_rest_and_lists_every_option()
    {
        var (p, g) = Make();
        Assert.False(p.Parse(["--count", "2", "--help"]));
        Assert.True(p.Parse(["f", "--help"]) && g.Rest.SequenceEqual(["--help"]));
        var help = p.Help;
        Assert.StartsWith("usage: tool [OPTIONS] FILE [ARGS...]\nDoes a thing.", help);
        foreach (var o in new[] { "--name TEXT", "--tag TAG (again for more)", "--count N", "--flag", "-h, --help", "FILE", "ARGS..." })
            Assert.Contains(o, help);
    }
}
