/*
 * Sells the player a change of nickname and status message. Show fills in the placeholders,
 * counters and price; OnSubmitBtn checks the coins and the typed texts, then starts Store, which
 * waits for the backend, passes accepted texts to ProfileWindow and ends in Finish. IsSubmitting
 * ties these together: it is set before Store starts and cleared only in Finish, and while it is
 * set a further submit, cancel or back does nothing.
 */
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

    /// <summary>True from a submit until its change and price have answered.</summary>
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

    /// <summary>
    /// Text.Length counts UTF-16 units, so an emoji can take two: "별😀" under a limit of 12 shows "3
    /// / 12".
    /// </summary>
    private static void ShowCount(InputField input, Label count) => count.Text = CountText(input.Text.Length, input.CharacterLimit);

    /// <summary>Shows the window; the placeholders hold the current texts, the inputs what they held before.</summary>
    public override void Show()
    {
        base.Show();
        var main = MainCanvas.Exists ? MainCanvas.Instance : null;
        // Without a MainCanvas main?.Nic is null and the prompt is chosen, so main.Nic is read
        // only when main exists.
        if (nickNameInput.Placeholder != null) nickNameInput.Placeholder.Text = string.IsNullOrEmpty(main?.Nic) ? ProfileWindow.Str_NullNic : main.Nic;
        if (messageInput.Placeholder != null) messageInput.Placeholder.Text = string.IsNullOrEmpty(main?.Mes) ? ProfileWindow.Str_NullMes : main.Mes;
        // Opening the window types nothing, so the counters are filled here for text kept from
        // last time.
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
        // Read once, so the coin check below and the charge in Store use the same amount.
        var cost = Cost;
        // An early answer from the local coin count; the backend's own check in Store still
        // decides.
        if (main.Coin < cost)
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfCoins);
            return;
        }
        // blank input counts as no input: a nickname of spaces only would read as none
        var nic = nickNameInput.Text.Trim();
        var mes = messageInput.Text.Trim();
        // A blank nickname is refused only while the player has none; otherwise it means "keep the
        // current one".
        if (nic.Length == 0 && string.IsNullOrEmpty(main.Nic))
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.NullNickName);
            return;
        }
        // With Nic "A", a blank nickname and the message "hi", only changeMes is true: Store gets
        // null and "hi", at the same price as changing both.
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
        this.Run(() => Store(backend, changeNic ? nic : null, changeMes ? mes : null, cost));
    }

    // the texts and the price are one transaction, checked against the stored coins
    private async Task Store(BackendController backend, string? nic, string? mes, int cost)
    {
        var paid = await backend.Own.ChangeProfile(nic, mes, cost);
        if (!paid.Paid)
        {
            // The window stays open with the typed texts, so the player can try again; loading is
            // switched off before the notice shows.
            Finish(closeWindow: false);
            ErrorNoticeWindow.Instance?.Show(paid.Outcome == PaidOutcome.NotEnoughCoins ? ErrorNotice.LackOfCoins : ErrorNotice.ServerError);
            return;
        }
        // Null marks a text that was not changed, so its label is left alone.
        if (nic != null) ProfileWindow.InstanceOrNull?.ChangeNickName(nic);
        if (mes != null) ProfileWindow.InstanceOrNull?.ChangeMessage(mes);
        Finish(closeWindow: true);
    }

    private void Finish(bool closeWindow)
    {
        IsSubmitting = false;
        AppManager.Loading?.SetActive(false);
        if (!closeWindow) return;
        // Inputs are emptied only after a paid change; cancelling keeps the draft for the next
        // Show.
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
