namespace Vantor.Client.Tests;

public class OptionsTests
{
    [Fact]
    public void Both_spellings_and_portrait_ids_up_to_the_next_option()
    {
        Options o = Options.Parse(["-shot", "out/s", "--portraits", "dir", "aldren", "sylra", "--size", "800x600", "--map", "full"]);
        Assert.Equal("out/s", o.ShotPrefix);
        Assert.Equal("dir", o.PortraitDir);
        Assert.Equal(["aldren", "sylra"], o.PortraitIds);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.FullMap && o.SizeGiven);
    }

    [Fact]
    public void Feature_switches_turn_off_one_by_one()
    {
        Options o = Options.Parse(["--off", "shadows, props,vfx"]);
        Assert.Equal((false, true, false, true, true), (o.NoModels, o.NoShadows, o.NoFog, o.NoProps, o.NoVfx));
    }

    [Theory]
    [InlineData("--portraits", "dir")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "10x10")]
    [InlineData("--pose", "8")]
    [InlineData("--map", "huge")]
    [InlineData("--frames", "0")]
    [InlineData("--shot")]
    [InlineData("--bogus")]
    [InlineData("--off", "models,sky")]
    public void Bad_command_lines_are_refused(params string[] args)
        => Assert.Throws<ArgumentException>(() => Options.Parse(args));
}
