using IdolArcade.App.Text;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>
/// The one app-wide manager: starts the app, keeps the screen stack and the back key, throttles garbage
/// collection, and holds the app-wide references and tables other screens read.
/// </summary>
public sealed partial class AppManager : Singleton<AppManager>
{
    private IReadOnlyDictionary<string, Backend.GroupInfo>? groupInfo;
    private bool matchHeight;
    private bool managerMode;

    /// <summary>The group catalogue by group key, in the order the groups arrived; replaced as a whole by each load.</summary>
    public static IReadOnlyDictionary<string, Backend.GroupInfo>? GroupInfoDic => InstanceOrNull?.groupInfo;

    /// <summary>The screens fit the height (a wide window) rather than the width.</summary>
    public static bool MatchHeight => InstanceOrNull?.matchHeight ?? false;

    /// <summary>Signed in as the manager's account.</summary>
    public static bool ManagerMode
    {
        get => InstanceOrNull?.managerMode ?? false;
        set
        {
            if (InstanceOrNull is { } m) m.managerMode = value;
        }
    }

    /// <summary>The settings asset.</summary>
    public AppSetting? Settings;
    /// <summary>The busy overlay node: activate to show a busy state, deactivate when done.</summary>
    public Platform.Scene.Node? loading;

    public int[] RoundReward_Coin = new int[RewardTables.Rounds];
    public int[] RoundReward_XP = new int[RewardTables.Rounds];
    public int[] LevelReward_Coin = new int[RewardTables.Levels];
    public int[] LevelReward_XP = new int[RewardTables.Levels];

    /// <summary>While true the back key is ignored; nothing in the app sets it.</summary>
    public bool onConfirm;
    /// <summary>The screen stack; the last element is the top.</summary>
    public readonly List<UIBase> UIList = new();

    protected override bool WantsUpdate => true;

    public static AppSetting? APP_SETTING => InstanceOrNull?.Settings;

    /// <summary>The economy's numbers of the running game (the reference values before its settings are read).</summary>
    public static Model.EconomySettings Economy => APP_SETTING?.Economy ?? Model.EconomySettings.Default;

    public static Platform.Scene.Node? Loading => InstanceOrNull?.loading;

    /// <summary>The persistent data folder followed by "/".</summary>
    public static string SaveFolder
    {
        get
        {
            var folder = GameApp.Current?.Options.DataFolder ?? AppContext.BaseDirectory;
            return folder.EndsWith('/') ? folder : folder + "/";
        }
    }

    public static Backend.BackendController? BACKEND_CONTROLLER => InstanceOrNull == null ? null : Backend.BackendController.InstanceOrNull;

    /// <summary>Loads the catalogue into <see cref="GroupInfoDic"/>; ends when it is there.</summary>
    public async Task GetGroupInfo()
    {
        if (Backend.BackendController.Instance is not { } backend) return;
        groupInfo = await backend.Content.GetCatalogue();
    }

    /// <summary>The start of the app: frame rate, cached texts, the screen shape, then the start-up screen.</summary>
    internal void StartUp(GameApp app, bool showStartUpScreen = true)
    {
        app.TargetFrameRate = 30;
        CacheString.Load();
        matchHeight = IsWide(app.Scene.WindowSize.X, app.Scene.WindowSize.Y);
        // the gallery has no server: its world's catalogue stands in for the one start-up loads
        if (app.Options.Gallery is { } world) groupInfo = world.Groups;
        if (showStartUpScreen) IntroLoadingCanvas.Instance?.Show();
    }

    /// <summary>Height over width below 1.7 means a relatively wide screen: screens then fit the height.</summary>
    public static bool IsWide(float widthPixels, float heightPixels) =>
        widthPixels > 0 && heightPixels / widthPixels < 1.7f;

    public void AddUI(UIBase uIBase)
    {
        if (uIBase.IsDestroyed) return;
        // A screen already on the stack moves to the top instead of appearing twice.
        UIList.Remove(uIBase);
        if (uIBase.isCanvas)
        {
            for (var i = UIList.Count - 1; i >= 0; i--)
                if (!UIList[i].IsDestroyed) UIList[i].HideCanvas();
        }
        UIList.Add(uIBase);
    }

    /// <summary>Puts a screen under every other one (the main screen, under the start-up screen).</summary>
    public void AddUIAtBottom(UIBase uIBase)
    {
        if (uIBase.IsDestroyed) return;
        UIList.Remove(uIBase);
        UIList.Insert(0, uIBase);
        if (UIList.Count > 1 && uIBase.isCanvas)
        {
            for (var i = 1; i < UIList.Count; i++)
                if (UIList[i].isCanvas) { uIBase.HideCanvas(); break; }
        }
    }

    public void RemoveUI(UIBase uIBase)
    {
        if (!UIList.Remove(uIBase)) return;
        UIList.RemoveAll(static u => u.IsDestroyed);
        if (!uIBase.isCanvas) return;
        for (var i = UIList.Count - 1; i >= 0; i--)
        {
            var u = UIList[i];
            u.ShowCanvas();
            if (u.isCanvas) break;
        }
    }

    /// <summary>The back key: the top screen's own back action.</summary>
    public void onClickBackBtn()
    {
        UIList.RemoveAll(static u => u.IsDestroyed);
        if (UIList.Count == 0) return;
        UIList[^1].OnBackBtn();
    }

    protected override void Update()
    {
        if (Scene is { BackPressed: true } && !onConfirm) onClickBackBtn();
    }

    /// <summary>Quits the app (the quit path: flush, close every singleton, end the program).</summary>
    public void AppOver() => GameApp.Current?.Quit();

    protected override void OnDisable()
    {
        // The app going away: the prefs reach the disk.
        GameApp.Current?.Prefs.Flush();
    }
}
