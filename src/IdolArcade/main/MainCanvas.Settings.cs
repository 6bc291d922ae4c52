using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Main;

// The settings tab: the account panel's services, and the favourite buttons until the profile window takes them over.
public sealed partial class MainCanvas
{
    private Label? picksText;

    partial void SettingHooks(Node settingPanel)
    {
        settingPanel.Find("Pick1Btn")?.GetComponent<Button>()?.OnClick.AddListener(() => FavouriteGroups.ChangePick(0));
        settingPanel.Find("Pick2Btn")?.GetComponent<Button>()?.OnClick.AddListener(() => FavouriteGroups.ChangePick(1));
        picksText = settingPanel.Find("Picks")?.GetComponent<Label>();
        FavouriteGroups.Changed += ShowPicks;
        if (settingPanel.GetComponent<SettingController>() is { } account && GameApp.Current is { } app)
        {
            account.Accounts = new AccountService(app.Backend, app.Credentials, app.Options.Loggers.CreateLogger("Accounts"));
            account.ReloadPlayer = LoadUserData;
        }
    }

    /// <summary>The two favourites on the settings tab, each by key and full name.</summary>
    public void ShowPicks()
    {
        if (picksText == null) return;
        picksText.Text = "원픽  " + PickName(publicUser.P1) + "   ·   2픽  " + (publicUser.P2 == User.LOCK ? "잠김" : PickName(publicUser.P2));
    }

    private static string PickName(string key)
    {
        if (string.IsNullOrEmpty(key)) return "없음";
        return Groups.GroupNames.Titled(key, AppManager.GroupInfoDic);
    }
}
