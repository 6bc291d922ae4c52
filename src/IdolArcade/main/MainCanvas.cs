using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Text;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Main;

/// <summary>
/// The main screen: the bottom of the screen stack, under the start-up screen while that finishes. It
/// holds the device's copy of the player's records; the display operations keep the top bar in step.
/// </summary>
public sealed partial class MainCanvas : SingletonPrefab<MainCanvas>
{
    [Bind("PlayerText")] public Label playerText = null!;
    /// <summary>The level bar (fill 0 to 1); bound with the top bar.</summary>
    public Image? xpFillImage;

    public User publicUser = new();
    public PrivateUser privateUser = new();
    public readonly Dictionary<string, long> voteDic = new();

    /// <summary>Every activity record known on the device, by "/" + kind + "/" + group.</summary>
    public static readonly Dictionary<string, string> achvDic = new();
    /// <summary>The records changed or restored in this run and not yet uploaded.</summary>
    public static Dictionary<string, string> newAchvDic = new();

    /// <summary>Set once the player's data is loaded; the start-up screen waits for it.</summary>
    public bool CompleteLoaded;

    public string Nic
    {
        get => publicUser.Nic;
        set
        {
            publicUser.Nic = value;
            RefreshPlayer();
        }
    }

    public string Mes
    {
        get => publicUser.Mes;
        set => publicUser.Mes = value;
    }

    public int Lev
    {
        get => publicUser.Lev;
        set => publicUser.Lev = value;
    }

    public long Coin
    {
        get => privateUser.Coin;
        set
        {
            privateUser.Coin = value;
            RefreshPlayer();
        }
    }

    public int Energy
    {
        get => privateUser.Energy;
        set
        {
            privateUser.Energy = value;
            RefreshPlayer();
        }
    }

    /// <summary>Loads the player's node; a new player gets fresh records first.</summary>
    public IEnumerator<object?> LoadUserData_Cor()
    {
        CompleteLoaded = false;
        var backend = BackendController.Instance;
        if (backend == null) yield break;
        Cloud.Database.DataSnapshot? snapshot = null;
        backend.GetAllMyData(s => snapshot = s);
        while (snapshot == null) yield return null;

        if (!snapshot.Exists)
        {
            publicUser = User.NewPlayer(backend.MyUID);
            privateUser = new PrivateUser();
            bool? written = null;
            backend.SetUserData(publicUser, privateUser, ok => written = ok);
            while (written == null) yield return null;
            if (written == false) AppLog.For(nameof(MainCanvas)).LogWarning("new player's records not written; they are written again at the next change");
        }
        else
        {
            publicUser = RecordJson.TryRead<User>(snapshot.Child("Pub").GetRawJsonValue()) ?? User.NewPlayer(backend.MyUID);
            privateUser = RecordJson.TryRead<PrivateUser>(snapshot.Child("Prvt").GetRawJsonValue()) ?? new PrivateUser();
            voteDic.Clear();
            foreach (var v in snapshot.Child("Vote").Children)
                if (v.Value is long points) voteDic[v.Key] = points;
        }
        RefreshPlayer();
        ShowAtBottom();
        yield return null;
        CompleteLoaded = true;
    }

    private void RefreshPlayer()
    {
        var account = BackendController.InstanceOrNull?.signedInUser;
        var who = publicUser.Nic.Length > 0 ? publicUser.Nic : account is { IsAnonymous: false } ? account.Email ?? "" : "게스트";
        playerText.Text = RichText.Literal(who) + "  ·  " + privateUser.Coin.ToPointString() + " G  ·  ♥ " + privateUser.Energy;
    }

    /// <summary>Shows the main screen as the bottom of the stack, leaving what is above it drawn.</summary>
    private void ShowAtBottom()
    {
        AppManager.InstanceOrNull?.TryGC();
        Node.SetActive(true);
        Node.SetAsFirstSibling();
        ShowCanvas();
        AppManager.InstanceOrNull?.AddUIAtBottom(this);
    }
}
