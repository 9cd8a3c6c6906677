/*
 * Follows the game server address from the command line or the deploy settings to the URL the
 * session connects to. Options.Parse reads the option, and LockstepSession.ServerUrl lets it win
 * over the server list, from which it otherwise takes the entry at the given index.
 */
using Vantor.Client.Net;

namespace Vantor.Client.Tests;

public class OnlineWiringTests
{
    [Theory]
    [InlineData(new[] { "-server", "ws://10.0.0.2:6000/ws" }, "ws://10.0.0.2:6000/ws")]
    [InlineData(new[] { "--server", "wss://play.example/ws", "--hero", "sylra" }, "wss://play.example/ws")]
    public void The_server_option_is_read_in_both_spellings(string[] args, string url)
    {
        Options o = Options.Parse(args);
        Assert.Equal(url, o.Server);
        Assert.Equal(url, LockstepSession.ServerUrl(["-server", o.Server!], new Deploy().Servers, 0));
    }

    [Fact]
    public void The_server_option_needs_an_address() =>
        Assert.Throws<ArgumentException>(() => Options.Parse(["--server"]));

    [Fact]
    public void Without_an_option_the_default_reaches_a_local_server_on_its_plain_port()
    {
        string url = LockstepSession.ServerUrl([], new Deploy().Servers, 0);
        Assert.Equal("ws://127.0.0.1:5080/ws", url);
        // The UDP transport takes the port from the same address.
        var uri = new Uri(url);
        // Both transports share one address, so changing the default port in only one place breaks
        // this.
        Assert.Equal(Vantor.Transport.NetClient.UdpPort, uri.Port);
    }

    [Theory]
    [InlineData("play.example", "wss://play.example/ws")]
    [InlineData("play.example:7000", "wss://play.example:7000/ws")]
    [InlineData("ws://127.0.0.1:5081/ws", "ws://127.0.0.1:5081/ws")]
    public void Deployed_hosts_become_secure_addresses_and_whole_addresses_stay(string entry, string url) =>
        Assert.Equal(url, LockstepSession.ServerUrl([], ["other.example", entry], 1));

}
