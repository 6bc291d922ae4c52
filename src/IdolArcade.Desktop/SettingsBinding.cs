using IdolArcade.Ads;
using IdolArcade.Backend;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace IdolArcade.Desktop;

/// <summary>
/// The settings records bound from the configuration (appsettings.json with the command line's overrides):
/// the backend's from the root and its "Backend" section, the ads' from "Ads". A value that does not read,
/// or is out of range, stops the start with its key named (<see cref="OptionsValidationException"/>).
/// </summary>
public static class SettingsBinding
{
    public static (BackendSettings Backend, AdSettings Ads) Bind(IConfiguration settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var services = new ServiceCollection();
        services.AddOptions<BackendSettings>().Bind(settings).Bind(settings.GetSection("Backend"));
        var ads = settings.GetSection("Ads");
        services.AddOptions<AdSettings>().Bind(ads).PostConfigure(a =>
        {
            // the file writes the coin list as one text; the binder reads a list only from children
            if (ads["RewardCoins"] is { Length: > 0 } list) a.RewardCoins = AdSettings.ReadCoinList(list) ?? [];
            a.BannerId = a.BannerId.Trim();
            a.TestBannerId = a.TestBannerId.Trim();
            a.RewardedCoinId = a.RewardedCoinId.Trim();
            a.RewardedHeartId = a.RewardedHeartId.Trim();
        });
        services.AddSingleton<IValidateOptions<AdSettings>, AdSettingsCheck>();
        using var provider = services.BuildServiceProvider();
        try
        {
            return (provider.GetRequiredService<IOptions<BackendSettings>>().Value, provider.GetRequiredService<IOptions<AdSettings>>().Value);
        }
        catch (InvalidOperationException e)
        {
            // the binder's words name the key whose value does not convert
            throw new OptionsValidationException("settings", typeof(AdSettings), [e.Message]);
        }
    }

    private sealed class AdSettingsCheck : IValidateOptions<AdSettings>
    {
        public ValidateOptionsResult Validate(string? name, AdSettings options) =>
            options.Problems() is { Count: > 0 } problems ? ValidateOptionsResult.Fail(problems) : ValidateOptionsResult.Success;
    }
}
