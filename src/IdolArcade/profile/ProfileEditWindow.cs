using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Profile;

/// <summary>The player's nickname and status message, changed for <see cref="Model.EconomySettings.EditCost"/> coins.</summary>
public sealed class ProfileEditWindow : SingletonPrefab<ProfileEditWindow>
{
    [Bind("MainRect/NickBox/NickInput")] public InputField nickNameInput = null!;
    [Bind("MainRect/MesBox/MesInput")] public InputField messageInput = null!;
    [Bind("MainRect/NickBox/Count")] public Label nickNameCount = null!;
    [Bind("MainRect/MesBox/Count")] public Label messageCount = null!;
    [Bind("MainRect/BottomRect/Submit")] public Button submitBtn = null!;
    [Bind("MainRect/BottomRect/Cancel")] public Button cancelBtn = null!;
    [Bind("MainRect/Cost/Text")] public Label costText = null!;

    /// <summary>True from a submit until its writes and the charge have answered.</summary>
    public bool IsSubmitting { get; private set; }

    private static int Cost => AppManager.Economy.EditCost;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        submitBtn.OnClick.AddListener(OnSubmitBtn);
        cancelBtn.OnClick.AddListener(OnCancleBtn);
        // player text: what is typed is what is shown
        foreach (var input in new[] { nickNameInput, messageInput })
        {
            if (input.TextLabel != null) input.TextLabel.RichText = false;
            if (input.Placeholder != null) input.Placeholder.RichText = false;
        }
        nickNameInput.OnValueChanged.AddListener(_ => ShowCount(nickNameInput, nickNameCount));
        messageInput.OnValueChanged.AddListener(_ => ShowCount(messageInput, messageCount));
    }

    /// <summary>"7 / 12": how much of the field's limit the typed text uses.</summary>
    public static string CountText(int length, int limit) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{length} / {limit}");

    private static void ShowCount(InputField input, Label count) => count.Text = CountText(input.Text.Length, input.CharacterLimit);

    /// <summary>Shows the window; the placeholders hold the current texts, the inputs what they held before.</summary>
    public override void Show()
    {
        base.Show();
        var main = MainCanvas.Exists ? MainCanvas.Instance : null;
        if (nickNameInput.Placeholder != null) nickNameInput.Placeholder.Text = string.IsNullOrEmpty(main?.Nic) ? ProfileWindow.Str_NullNic : main.Nic;
        if (messageInput.Placeholder != null) messageInput.Placeholder.Text = string.IsNullOrEmpty(main?.Mes) ? ProfileWindow.Str_NullMes : main.Mes;
        ShowCount(nickNameInput, nickNameCount);
        ShowCount(messageInput, messageCount);
        costText.Text = Cost.ToString(System.Globalization.CultureInfo.InvariantCulture) + "G가 사용됩니다";
    }

    public void OnSubmitBtn()
    {
        if (IsSubmitting || !MainCanvas.Exists) return;
        var main = MainCanvas.Instance!;
        var backend = BackendController.InstanceOrNull;
        if (backend == null) return;
        var cost = Cost;
        if (main.Coin < cost)
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfCoins);
            return;
        }
        // blank input counts as no input: a nickname of spaces only would read as none
        var nic = nickNameInput.Text.Trim();
        var mes = messageInput.Text.Trim();
        if (nic.Length == 0 && string.IsNullOrEmpty(main.Nic))
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.NullNickName);
            return;
        }
        var changeNic = nic.Length > 0 && nic != main.Nic;
        var changeMes = mes.Length > 0 && mes != main.Mes;
        if (!changeNic && !changeMes)
        {
            // nothing to store is nothing to pay for
            Hide();
            return;
        }
        IsSubmitting = true;
        AppManager.Loading?.SetActive(true);
        var pending = 0;
        var failed = false;
        void Answered(bool ok)
        {
            failed |= !ok;
            if (--pending > 0) return;
            // the coins go only for changes that were kept
            if (failed)
            {
                Finish(closeWindow: false);
                ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
                return;
            }
            backend.AddCoin(-cost, _ => Finish(closeWindow: true));
        }
        pending = 1 + (changeNic ? 1 : 0) + (changeMes ? 1 : 0);
        if (changeNic)
            backend.SetNickName(nic, ok =>
            {
                if (ok) ProfileWindow.InstanceOrNull?.ChangeNickName(nic);
                Answered(ok);
            });
        if (changeMes)
            backend.SetProfileMessage(mes, ok =>
            {
                if (ok) ProfileWindow.InstanceOrNull?.ChangeMessage(mes);
                Answered(ok);
            });
        Answered(true);
    }

    private void Finish(bool closeWindow)
    {
        IsSubmitting = false;
        AppManager.Loading?.SetActive(false);
        if (!closeWindow) return;
        nickNameInput.Text = "";
        messageInput.Text = "";
        Hide();
    }

    public void OnCancleBtn()
    {
        if (IsSubmitting) return;
        Hide();
    }

    public override void OnBackBtn() => OnCancleBtn();
}
