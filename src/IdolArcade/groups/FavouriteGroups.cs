using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Groups;

/// <summary>How a change of favourite ended (for the caller's display and for tests).</summary>
public enum PickOutcome
{
    /// <summary>Still running.</summary>
    None,
    Changed,
    Unlocked,
    /// <summary>The picker was dismissed or submitted empty, or the confirmation was declined.</summary>
    Dropped,
    LackOfCoins,
    AlreadySelected,
    /// <summary>The write failed: nothing was charged and the server error notice was shown.</summary>
    Failed,
    /// <summary>Another change was still running, or the player's data is not loaded.</summary>
    Refused,
}

/// <summary>
/// Changing the player's favourite groups: slot 0 is the first favourite (P1), slot 1 the second (P2).
/// A change costs <see cref="Model.EconomySettings.EditCost"/> coins; the second slot starts locked and is
/// unlocked once for <see cref="Model.EconomySettings.UnlockSecondSlotCost"/>. The favourite and its price are one
/// transaction checked against the stored coins, and fan counts change only after it, so a failed write costs nothing.
/// </summary>
public static class FavouriteGroups
{
    public const int Slot1 = 0;
    public const int Slot2 = 1;

    // the changes' own state in each running game
    private sealed class ChangeState
    {
        public Task<PickOutcome>? Running;
        public PickOutcome LastOutcome;
        public Action? Changed;
    }

    private static ChangeState State => GameApp.Current?.Local<ChangeState>() ?? new ChangeState();

    private static Task<PickOutcome>? running
    {
        get => State.Running;
        set => State.Running = value;
    }

    /// <summary>Raised on the main loop after a favourite changed or the second slot was unlocked.</summary>
    public static event Action? Changed
    {
        add => State.Changed += value;
        remove => State.Changed -= value;
    }

    /// <summary>How the last change ended.</summary>
    public static PickOutcome LastOutcome
    {
        get => State.LastOutcome;
        private set => State.LastOutcome = value;
    }

    /// <summary>True while a change is under way.</summary>
    public static bool IsRunning => running is { IsCompleted: false };

    /// <summary>
    /// Starts the change of a favourite slot on the app manager (so it outlives the windows it opens): the
    /// unlock offer for a locked second slot, otherwise picker, confirmation, coin check, write, payment and
    /// fan counts. While one change runs, another call returns that one instead of starting a second.
    /// </summary>
    public static Task<PickOutcome>? ChangePick(int slot)
    {
        if (IsRunning) return running;
        var app = GameApp.Current;
        if (app == null || AppManager.Instance == null) return null;
        LastOutcome = PickOutcome.None;
        using (app.EnterMainLoop()) running = Run(slot);
        return running;
    }

    private static async Task<PickOutcome> Run(int slot)
    {
        await Change(slot);
        return LastOutcome;
    }

    private static async Task Change(int slot)
    {
        var log = AppLog.For(nameof(FavouriteGroups));
        if (slot is not (Slot1 or Slot2))
        {
            log.LogWarning("no favourite slot {Slot}", slot);
            LastOutcome = PickOutcome.Refused;
            return;
        }
        var main = MainCanvas.Exists ? MainCanvas.Instance : null;
        var backend = BackendController.Instance;
        if (main is not { CompleteLoaded: true } || backend == null)
        {
            log.LogWarning("favourites changed before the player's data was loaded");
            LastOutcome = PickOutcome.Refused;
            return;
        }
        if (slot == Slot2 && main.publicUser.P2 == User.LOCK)
        {
            await UnlockPick2(main, backend);
            return;
        }

        var picker = SelectGroupWindow.Instance;
        if (picker == null)
        {
            LastOutcome = PickOutcome.Refused;
            return;
        }
        var chosen = await picker.Pick(slot == Slot1 ? TypeOfSelectGroup.Pick1 : TypeOfSelectGroup.Pick2);
        if (chosen == SelectGroupWindow.CANCEL || string.IsNullOrEmpty(chosen))
        {
            LastOutcome = PickOutcome.Dropped;
            return;
        }

        var cost = AppManager.Economy.EditCost;
        // the question names the group it is about: the picker is closed by now
        if (!await AskToPay(slot == Slot1 ? Confirm.SelectPick1 : Confirm.SelectPick2, cost, main, GroupNames.Titled(chosen, AppManager.GroupInfoDic))) return;

        ShowBusy(true);
        // read the favourites now: they may have changed while the windows were open
        var user = main.publicUser;
        var own = slot == Slot1 ? user.P1 : user.P2;
        var other = slot == Slot1 ? user.P1Other() : user.P2Other();
        var dropped = slot == Slot1 ? (user.Pick1_Exists ? user.P1 : null) : (user.Pick2_Exists ? user.P2 : null);
        if (chosen == own)
        {
            ShowBusy(false);
            Notice(ErrorNotice.GroupAlreadySelected);
            LastOutcome = PickOutcome.AlreadySelected;
            return;
        }

        var isNew = chosen != other;
        // the favourite of the other slot moves here and leaves that slot empty
        var groups = backend.Groups;
        var paid = await (!isNew && slot == Slot1 ? groups.ChangePicks(chosen, "", cost)
            : !isNew ? groups.ChangePicks("", chosen, cost)
            : slot == Slot1 ? groups.ChangePicks(chosen, null, cost)
            : groups.ChangePicks(null, chosen, cost));
        ShowBusy(false);
        if (!Paid(paid)) return;
        if (isNew) _ = groups.AddFans(chosen, +1);
        if (dropped != null) _ = groups.AddFans(dropped, -1);
        LastOutcome = PickOutcome.Changed;
        RaiseChanged(log);
        // the stage shown for a favourite is the player's standing with that group, not the slot's old one
        if (GameApp.Current is { } app)
        {
            var hub = Intimacy.IntimacyHub.Of(app);
            hub.Run(() => hub.UpdateUserData());
        }
    }

    private static async Task UnlockPick2(MainCanvas main, BackendController backend)
    {
        var log = AppLog.For(nameof(FavouriteGroups));
        var cost = AppManager.Economy.UnlockSecondSlotCost;
        if (!await AskToPay(Confirm.UnlockPick2, cost, main)) return;
        ShowBusy(true);
        var paid = await backend.Groups.UnlockSecond(cost);
        ShowBusy(false);
        // opened on another device meanwhile: open here too, and not paid twice
        if (paid.Outcome != PaidOutcome.Stale && !Paid(paid)) return;
        LastOutcome = PickOutcome.Unlocked;
        RaiseChanged(log);
    }

    /// <summary>True when the change and its price were stored; otherwise the notice and <see cref="LastOutcome"/> say why not.</summary>
    private static bool Paid(PaidChange paid)
    {
        if (paid.Paid) return true;
        // another device may have spent the coins since this one's copy was read
        var lack = paid.Outcome == PaidOutcome.NotEnoughCoins;
        Notice(lack ? ErrorNotice.LackOfCoins : ErrorNotice.ServerError);
        LastOutcome = lack ? PickOutcome.LackOfCoins : PickOutcome.Failed;
        return false;
    }

    /// <summary>
    /// The question and the price check both paid flows share: true when the player said yes and has the
    /// coins; otherwise <see cref="LastOutcome"/> says why not.
    /// </summary>
    private static async Task<bool> AskToPay(Confirm kind, int cost, MainCanvas main, string about = "")
    {
        var confirm = ConfirmWindow.Instance;
        if (confirm == null)
        {
            LastOutcome = PickOutcome.Refused;
            return false;
        }
        if (!await confirm.Ask(kind, about))
        {
            LastOutcome = PickOutcome.Dropped;
            return false;
        }
        if (main.Coin < cost)
        {
            Notice(ErrorNotice.LackOfCoins);
            LastOutcome = PickOutcome.LackOfCoins;
            return false;
        }
        return true;
    }

    private static void Notice(ErrorNotice kind) => ErrorNoticeWindow.Instance?.Show(kind);

    private static void ShowBusy(bool on) => AppManager.Loading?.SetActive(on);

    private static void RaiseChanged(ILogger log)
    {
        try { State.Changed?.Invoke(); }
        catch (Exception e) { log.LogError(e, "a favourites listener failed"); }
    }

    // The group in the other slot, when that slot holds one.
    private static string? P1Other(this User u) => u.Pick2_Exists ? u.P2 : null;

    private static string? P2Other(this User u) => u.Pick1_Exists ? u.P1 : null;
}
