/*
 * Checks how configuration text becomes the backend and ad settings. One test binds the
 * appsettings.json beside the test binaries, the others bind key and value pairs held in memory
 * through the Bind helper, and unusable values must end in an OptionsValidationException that
 * names the key.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

namespace IdolArcade.Desktop.Tests;

public class SettingsBindingTests
{
    private static (Backend.BackendSettings, Ads.AdSettings) Bind(params (string Key, string Value)[] values) =>
        SettingsBinding.Bind(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build());

    [Fact]
    public void The_shipped_settings_file_binds_to_the_defaults()
    {
        var file = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();
        var (backend, ads) = SettingsBinding.Bind(file);
        // A fresh AdSettings supplies the expected values, so a default changed in code but not in
        // the settings file, or the reverse, fails here.
        var defaults = new Ads.AdSettings();
        Assert.Equal(("Embedded", "", false), (backend.Mode, backend.ManagerEmail, backend.Offline));
        Assert.Equal(defaults.RewardCoins, ads.RewardCoins);
        Assert.Equal((defaults.WaitTime, defaults.CoinMaxCount, defaults.BannerId), (ads.WaitTime, ads.CoinMaxCount, ads.BannerId));
    }

    [Fact]
    public void Values_bind_from_their_sections_in_any_case_and_the_coin_list_from_one_text()
    {
        // Keys are deliberately written in mixed case, and the coin list and banner id carry stray
        // spaces: " 10, 20 ,30 " must come out as 10, 20, 30.
        var (backend, ads) = Bind(("managerEmail", "boss@example.com"), ("BACKEND:DataFolder", "/tmp/x"), ("Offline", "true"),
            ("Ads:WaitTime", "12.5"), ("ads:rewardcoins", " 10, 20 ,30 "), ("Ads:BannerId", "  unit-7 "));
        Assert.Equal(("boss@example.com", "/tmp/x", true), (backend.ManagerEmail, backend.DataFolder, backend.Offline));
        Assert.Equal(12.5f, ads.WaitTime);
        Assert.Equal([10, 20, 30], ads.RewardCoins);
        Assert.Equal("unit-7", ads.BannerId);
    }

    // a value that does not read, or is out of range → the failure names its key
    [Theory]
    [InlineData("Ads:WaitTime", "soon")]
    [InlineData("Ads:WaitTime", "-1")]
    [InlineData("Ads:CoinMaxCount", "1.5")]
    [InlineData("Ads:FillFailureRate", "2")]
    [InlineData("Ads:VideoSeconds", "0")]
    [InlineData("Ads:RewardCoins", "500,lots")]
    [InlineData("Ads:RewardCoins", "500,-1")]
    [InlineData("Offline", "maybe")]
    public void A_value_that_cannot_be_used_stops_with_its_key_named(string key, string value)
    {
        var e = Assert.Throws<OptionsValidationException>(() => Bind((key, value)));
        // Only the last part of the key is looked for: "WaitTime" for "Ads:WaitTime", and
        // "Offline" as it stands because it has no colon.
        Assert.Contains(e.Failures, f => f.Contains(key.Split(':')[^1], StringComparison.OrdinalIgnoreCase));
    }
}
