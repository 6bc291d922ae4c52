using System.ComponentModel;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Platform.Tests.Device;

public sealed class DeviceInfoTests
{
    // Expected: the single string handed to the system, or null when the address must be refused.
    public static TheoryData<string, string?> Addresses => new()
    {
        { "https://example.com/shop?item=7#top", "https://example.com/shop?item=7#top" },
        { "http://example.com", "http://example.com/" },
        { "HTTPS://Example.COM/News", "https://example.com/News" },
        { "https://example.com/a%20b", "https://example.com/a%20b" },
        { "https://example.com/\"quoted\"", "https://example.com/%22quoted%22" },
        { "http://x;rm", null },
        { "https://example.com/;rm$(id)`x`&y|z", "https://example.com/;rm$(id)%60x%60&y%7Cz" },
        { "http://x; rm -rf /", null },
        { "https://example.com/ok\nrm -rf /", null },
        { "https://example.com/\tx", null },
        { " https://example.com/", null },
        { "file:///etc/passwd", null },
        { "FILE:///C:/Windows/notepad.exe", null },
        { "javascript:alert(1)", null },
        { "JavaScript://example.com/%0Aalert(1)", null },
        { "data:text/html,<b>x</b>", null },
        { "mailto:fan@example.com", null },
        { "ftp://example.com/file", null },
        { "steam://run/1", null },
        { "/etc/passwd", null },
        { "relative/page.html", null },
        { "//example.com/x", null },
        { "\\\\server\\share\\run.exe", null },
        { "C:\\Windows\\notepad.exe", null },
        { "https://user:pw@example.com/", null },
        { "http://", null },
        { "https:example.com", null },
        { "", null },
        { "https://example.com/" + new string('a', 2100), null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OpenExternal_passes_only_web_addresses_as_one_argument(string address, string? expected)
    {
        var opened = new List<string>();
        var log = new CapturingLogger();
        var device = new DeviceInfo("1.2.3", (800, 600), url =>
        {
            opened.Add(url);
            return true;
        }, log);
        var headless = new HeadlessDeviceInfo();

        var result = device.OpenExternal(address);

        Assert.Equal(expected is not null, result);
        Assert.Equal(expected is null ? [] : [expected], opened);
        if (expected is null) Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning && line.Text.Contains("Refused", StringComparison.Ordinal));
        else Assert.Empty(log.Lines);
        // Game code tested against the headless device sees the same answers.
        Assert.Equal(result, headless.OpenExternal(address));
        Assert.Equal(opened, headless.OpenedAddresses);
    }

    [Fact]
    public void Default_opener_hands_the_address_to_the_system_as_the_thing_to_open()
    {
        var info = DeviceInfo.StartInfoFor("https://example.com/a?b=c&d=e");
        Assert.True(info.UseShellExecute);
        Assert.Equal("https://example.com/a?b=c&d=e", info.FileName);
        Assert.Equal("", info.Arguments);
        Assert.Empty(info.ArgumentList);
    }

    [Fact]
    public void Opener_failures_become_false_with_a_log_line_that_hides_the_query()
    {
        const string address = "https://example.com/reset?token=abc123";
        var log = new CapturingLogger();
        // Process.Start quotes the whole address in its error message.
        var throwing = new DeviceInfo("1", (1, 1), url => throw new Win32Exception(2, $"An error occurred trying to start process '{url}'."), log);
        Assert.False(throwing.OpenExternal(address));
        Assert.False(new DeviceInfo("1", (1, 1), _ => false, log).OpenExternal(address));
        Assert.Equal(2, log.Lines.Count(line => line.Level == LogLevel.Warning));
        Assert.DoesNotContain("abc123", log.AllText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://fan:hunter2@example.com/x?token=abc123", "hunter2", "abc123")]
    [InlineData("javascript:steal('abc123')#hunter2", "hunter2", "abc123")]
    [InlineData("ftp://example.com/?session=abc123&pw=hunter2", "hunter2", "abc123")]
    public void Refusal_log_lines_leave_out_passwords_and_query_values(string address, string password, string token)
    {
        var log = new CapturingLogger();
        Assert.False(new DeviceInfo("1", (1, 1), _ => true, log).OpenExternal(address));
        Assert.NotEmpty(log.Lines);
        Assert.DoesNotContain(password, log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(token, log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void Screen_size_updates_whole_and_quit_reaches_the_host()
    {
        var device = new DeviceInfo("2.0.1", (800, 600));
        var quits = 0;
        device.QuitRequested += (_, _) => quits++;

        device.ScreenSize = (7680, 4320);
        Assert.Equal((7680, 4320), ((IDeviceInfo)device).ScreenSize);
        device.ScreenSize = (0, int.MaxValue);
        Assert.Equal((0, int.MaxValue), device.ScreenSize);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.ScreenSize = (-1, 5));
        Assert.Equal((0, int.MaxValue), device.ScreenSize);

        device.Quit();
        Assert.Equal(1, quits);
        Assert.Equal("2.0.1", device.AppVersion);

        var headless = new HeadlessDeviceInfo();
        headless.Quit();
        Assert.True(headless.QuitRequested);
    }
}
