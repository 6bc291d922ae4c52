using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Text;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>
/// The main screen: the bottom of the screen stack, under the start-up screen while that finishes.
/// For now it shows who is playing and that the tabs are on their way.
/// </summary>
public sealed class MainCanvas : SingletonPrefab<MainCanvas>
{
    [Bind("PlayerText")] public Label playerText = null!;

    /// <summary>Set once the player's data is loaded; the start-up screen waits for it.</summary>
    public bool CompleteLoaded;

    public IEnumerator<object?> LoadUserData_Cor()
    {
        CompleteLoaded = false;
        var backend = BackendController.InstanceOrNull;
        var account = backend?.signedInUser;
        playerText.Text = account == null ? "" : account.IsAnonymous ? "게스트로 플레이 중" : RichText.Literal(account.Email ?? "");
        ShowAtBottom();
        yield return null;
        CompleteLoaded = true;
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
