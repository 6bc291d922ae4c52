using IdolArcade.App;
using IdolArcade.Groups;
using IdolArcade.Profile;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Groups.GroupsKit;

namespace IdolArcade.Tests.Backend;

/// <summary>Every change the player pays for, as the player makes it: the price and the change are stored together or not at all.</summary>
public class PaidChangeTests
{
    public enum Paid { Pick1, Unlock, Nickname, Avatar }

    public enum Case
    {
        Enough,
        /// <summary>The device copy covers the price, the stored coins do not: another device spent them.</summary>
        SpentElsewhere,
        /// <summary>The transaction of the change and its price fails.</summary>
        Refused,
        /// <summary>The avatar's file is not stored after its price was taken.</summary>
        UploadRefused,
        /// <summary>Another device made the one-time purchase first (and picked a group for the slot).</summary>
        DoneElsewhere,
    }

    private const long Coins = 20_000, LeftElsewhere = 100;

    private static (string Operation, long Price) Of(Paid kind) => kind switch
    {
        Paid.Pick1 => ("SetP1", AppManager.Economy.EditCost),
        Paid.Unlock => ("SetP2", AppManager.Economy.UnlockSecondSlotCost),
        Paid.Nickname => ("SetNic", AppManager.Economy.EditCost),
        _ => (ProfileWindow.PayOperation, AppManager.Economy.EditCost),
    };

    /// <summary>Makes the change through its screens until it has ended; true when the change is stored.</summary>
    private static bool Make(GameFixture f, Paid kind)
    {
        switch (kind)
        {
            case Paid.Pick1 or Paid.Unlock:
            {
                var task = FavouriteGroups.ChangePick(kind == Paid.Pick1 ? FavouriteGroups.Slot1 : FavouriteGroups.Slot2)!;
                f.Host.Step();
                if (kind == Paid.Pick1)
                {
                    TapGroups(f, "B");
                    Submit(f);
                    f.Host.Step();
                }
                Answer(f, true);
                Assert.True(f.StepUntil(() => task.IsCompleted), "the change never ended");
                var stored = StoredFavourites(f);
                return kind == Paid.Pick1 ? stored.P1 == "B" : stored.P2 == "";
            }
            case Paid.Nickname:
            {
                ProfileWindow.Instance!.Show();
                var edit = ProfileEditWindow.Instance!;
                edit.Show();
                edit.nickNameInput.Text = "새이름";
                edit.OnSubmitBtn();
                Assert.True(f.StepUntil(() => !edit.IsSubmitting));
                return Equals(f.Finish(f.Backend.Ref(PubPath(f) + "/Nic").GetValueAsync()).Value, "새이름");
            }
            default:
            {
                var w = ProfileWindow.Instance!;
                w.Show();
                w.OnPictureCut(Profile.ProfileWindowTests.Square(600));
                Assert.True(f.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.IsCanvasShown));
                ConfirmWindow.Instance!.OnSubmitBtn();
                Assert.True(f.StepUntil(() => !w.IsChangingAvatar));
                return f.Finish(f.Backend.Avatars.GetAvatar(f.Backend.MyUID, ProfileWindow.AvatarSize)) != null;
            }
        }
    }

    [Theory]
    [InlineData(Paid.Pick1, Case.Enough)]
    [InlineData(Paid.Pick1, Case.SpentElsewhere)]
    [InlineData(Paid.Pick1, Case.Refused)]
    [InlineData(Paid.Unlock, Case.Enough)]
    [InlineData(Paid.Unlock, Case.SpentElsewhere)]
    [InlineData(Paid.Unlock, Case.Refused)]
    [InlineData(Paid.Unlock, Case.DoneElsewhere)]       // not paid twice: the slot shows what the other device picked
    [InlineData(Paid.Nickname, Case.Enough)]
    [InlineData(Paid.Nickname, Case.SpentElsewhere)]
    [InlineData(Paid.Nickname, Case.Refused)]
    [InlineData(Paid.Avatar, Case.Enough)]
    [InlineData(Paid.Avatar, Case.SpentElsewhere)]
    [InlineData(Paid.Avatar, Case.Refused)]
    [InlineData(Paid.Avatar, Case.UploadRefused)]
    public void A_paid_change_takes_exactly_its_price_with_the_change_or_nothing(Paid kind, Case what)
    {
        using var f = Start();
        SetFavourites(f, "A", "LOCK");
        f.SetStoredCoins(Coins);
        var (operation, price) = Of(kind);
        if (what == Case.DoneElsewhere)
        {
            var opened = f.Backend.Ref(PubPath(f) + "/P2").SetValueAsync("C");
            Assert.True(f.StepUntil(() => opened.IsCompleted));
        }
        if (what == Case.SpentElsewhere)
        {
            // the device copy still says 20000
            var spent = f.Backend.CoinRef!.SetValueAsync(LeftElsewhere);
            Assert.True(f.StepUntil(() => spent.IsCompleted));
        }
        var failing = what switch
        {
            Case.Refused => operation,
            Case.UploadRefused => "UploadAvatar512",
            _ => null,
        };
        f.App.CloudLink.FailWhen = failing == null ? null : op => op == failing;

        var changed = Make(f, kind);
        f.App.CloudLink.FailWhen = null;

        var (notice, stored, shown) = what switch
        {
            Case.Enough => ((ErrorNotice?)null, Coins - price, true),
            Case.SpentElsewhere => (ErrorNotice.LackOfCoins, LeftElsewhere, false),
            Case.DoneElsewhere => (null, Coins, false),
            _ => (ErrorNotice.ServerError, Coins, false),
        };
        Assert.Equal(shown, changed);
        Assert.Equal(stored, StoredCoins(f));
        // the device copy follows what is stored, also when it was refused for coins it did not know were gone
        Assert.Equal(stored, Player.Coin);
        Assert.Equal(notice, ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance!.IsShowing ? ErrorNoticeWindow.Instance.Kind : null);
        Assert.Equal(what == Case.DoneElsewhere ? ("A", "C") : kind is Paid.Pick1 or Paid.Unlock && shown ? (kind == Paid.Pick1 ? ("B", "LOCK") : ("A", "")) : ("A", "LOCK"),
            (Player.publicUser.P1, Player.publicUser.P2));
        if (kind is Paid.Pick1 or Paid.Unlock)
            Assert.Equal(what == Case.DoneElsewhere || shown ? kind == Paid.Pick1 ? PickOutcome.Changed : PickOutcome.Unlocked : Outcome(what), FavouriteGroups.LastOutcome);
        Assert.False(AppManager.Loading?.ActiveSelf ?? false);
    }

    private static PickOutcome Outcome(Case what) => what == Case.SpentElsewhere ? PickOutcome.LackOfCoins : PickOutcome.Failed;
}
