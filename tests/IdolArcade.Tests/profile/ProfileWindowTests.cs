/*
 * Drives the profile window and its edit window through a running game fixture and checks what an
 * action leaves in the shown widgets, the coin balance and the backend's stored values. A test
 * calls Start before touching the static windows or Player, acts, steps the host until the
 * window's busy flag falls, then reads the results. A new avatar goes through OnPictureCut, then
 * Answer for the confirmation, then the wait for the upload. Failures are injected with
 * CloudLink.FailWhen, a predicate over operation names that is set after the setup writes and
 * cleared before stored values are read.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Profile;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Ranking.RankingKit;

namespace IdolArcade.Tests.Profile;

public class ProfileWindowTests
{
    /// <summary>
    /// Stores the nickname a case starts from. The expected balances count on this write costing no
    /// coins: a case that begins with 1000 and changes nothing must still hold 1000. An empty name
    /// writes nothing, so the player stays without a stored nickname.
    /// </summary>
    private static void SetNic(GameFixture f, string nic)
    {
        if (nic.Length == 0) return;
        Assert.True(f.Finish(f.Backend.Own.ChangeProfile(nic, null, 0)).Paid);
    }

    /// <summary>
    /// Reads one member of the player's own /Pub/ node, blocking until the answer is there. The
    /// cast gives null both for a missing value and for one that is not a string.
    /// </summary>
    private static string? StoredText(GameFixture f, string member) =>
        f.Backend.Ref(f.Backend.UserPath(f.Backend.MyUID) + "/Pub/" + member).GetValueAsync().GetAwaiter().GetResult().Value as string;

    // typed nickname, typed message, the nickname before, coins, failing write → notice, coins after, stored nickname, stored message
    [Theory]
    [InlineData("새이름", "안녕", "옛이름", 1000, null, null, 500, "새이름", "안녕")]
    [InlineData("", "", "옛이름", 1000, null, null, 1000, "옛이름", null)]         // nothing to store, nothing to pay
    [InlineData("옛이름", " ", "옛이름", 1000, null, null, 1000, "옛이름", null)]
    [InlineData("", "", "", 1000, null, ErrorNotice.NullNickName, 1000, null, null)]
    [InlineData("   ", "", "", 1000, null, ErrorNotice.NullNickName, 1000, null, null)] // spaces are no nickname
    [InlineData("새이름", "", "옛이름", 400, null, ErrorNotice.LackOfCoins, 400, "옛이름", null)]
    [InlineData("새이름", "안녕", "옛이름", 1000, "SetProfile", ErrorNotice.ServerError, 1000, "옛이름", null)] // a failed write is not paid for, and keeps neither text
    [InlineData("새이름", "", "옛이름", 1000, "SetNic", ErrorNotice.ServerError, 1000, "옛이름", null)]
    [InlineData("", "안녕", "옛이름", 1000, "SetMes", ErrorNotice.ServerError, 1000, "옛이름", null)]
    public void The_edit_window_charges_only_for_kept_changes(string nic, string mes, string before, long coins, string? failing,
        ErrorNotice? notice, long coinsAfter, string? storedNic, string? storedMes)
    {
        using var f = Start(coins);
        SetNic(f, before);
        var profile = ProfileWindow.Instance!;
        profile.Show();
        var edit = ProfileEditWindow.Instance!;
        edit.Show();
        edit.nickNameInput.Text = nic;
        edit.messageInput.Text = mes;
        // Set only now, so the write done by SetNic cannot fail with it. The operation name
        // depends on what is submitted: both texts go out as SetProfile, a nickname alone as
        // SetNic, a message alone as SetMes. A row must name the one its input produces, or
        // nothing fails.
        f.App.CloudLink.FailWhen = failing == null ? null : op => op == failing;
        edit.OnSubmitBtn();
        Assert.True(f.StepUntil(() => !edit.IsSubmitting));
        f.Host.Step(3);
        f.App.CloudLink.FailWhen = null;

        var error = ErrorNoticeWindow.Instance!;
        Assert.Equal(notice != null, error.IsShowing);
        if (notice != null) Assert.Equal(notice, error.Kind);
        // A refused or failed edit leaves its window open under the notice; an accepted one closes
        // it, also when there was nothing to store.
        Assert.Equal(notice != null, edit.IsCanvasShown);
        Assert.Equal(coinsAfter, Player.Coin);
        Assert.Equal(storedNic ?? "", StoredText(f, "Nic") ?? "");
        Assert.Equal(storedMes ?? "", StoredText(f, "Mes") ?? "");
        // The profile window follows the stored nickname, not the typed one: after a failed SetNic
        // it still reads 옛이름, and with no stored nickname it shows the fallback text.
        Assert.Equal(string.IsNullOrEmpty(storedNic) ? ProfileWindow.Str_NullNic : storedNic, profile.nickNameText.Text);
        Assert.False(AppManager.Loading?.ActiveSelf ?? false);
    }

    // typed nickname, typed message, nickname count, message count (typing stops at the limits)
    [Theory]
    [InlineData("", "", "0 / 12", "0 / 30")]
    [InlineData("별빛", "안녕", "2 / 12", "2 / 30")]
    [InlineData("은하수를건너는별빛소녀들", "", "12 / 12", "0 / 30")]
    [InlineData("은하수를건너는별빛소녀들과친구", "오늘도 최애에게 투표 완료! 내일도 모레도 계속 응원할게요 화이팅", "12 / 12", "30 / 30")]
    public void The_edit_fields_count_what_is_typed_against_their_limits(string nic, string mes, string nicCount, string mesCount)
    {
        using var f = Start(1000);
        ProfileWindow.Instance!.Show();
        var edit = ProfileEditWindow.Instance!;
        edit.Show();
        f.Host.Step();
        Assert.Equal("0 / 12", edit.nickNameCount.Text);
        // Typed text goes to the active field, so each field is activated before its own text. In
        // the last row 15 characters are typed as nickname and 12 stay, 36 as message and 30 stay;
        // the counts must show it without another step.
        edit.nickNameInput.ActivateInputField();
        f.Host.Type(nic);
        edit.messageInput.ActivateInputField();
        f.Host.Type(mes);
        Assert.Equal(nicCount, edit.nickNameCount.Text);
        Assert.Equal(mesCount, edit.messageCount.Text);

        // a cancelled edit keeps what was typed, and its counts with it
        edit.OnCancleBtn();
        edit.Show();
        Assert.Equal((nicCount, mesCount), (edit.nickNameCount.Text, edit.messageCount.Text));
    }

    /// <summary>
    /// One window instance serves both profiles, so Show(other) has to replace what the first Show
    /// left, down to the edit button and the second idol mark.
    /// </summary>
    [Fact]
    public void Own_and_other_profiles_show_their_own_fallbacks_and_only_the_own_can_be_edited()
    {
        using var f = Start(1000);
        var w = ProfileWindow.Instance!;
        w.Show();
        Assert.True(w.IsMine);
        Assert.True(w.editBtnGO.ActiveSelf);
        Assert.Equal(ProfileWindow.Str_NullNic, w.nickNameText.Text);
        Assert.Equal(ProfileWindow.Str_NullMes, w.messageText.Text);
        // a new player's second slot is locked
        Assert.Same(AppManager.APP_SETTING!.LockGroupTexture, w.idolMarkArr[1].Sprite);

        // Empty fields are treated differently from the player's own: the nickname stays blank,
        // the message has another fallback, and an empty P2 draws the add-group picture instead of
        // the lock. The 3 in "A3" picks AchvTitleStr[3], and with that single entry the second
        // achievement image is hidden.
        var other = new User { UID = "other-player", Nic = "", Mes = "", Lev = 7, P1 = "A", P2 = "", Achv = "A3" };
        w.Show(other);
        Assert.False(w.IsMine);
        Assert.False(w.editBtnGO.ActiveSelf);
        Assert.Equal("", w.nickNameText.Text);
        Assert.Equal(ProfileWindow.Str_NullOtherMes, w.messageText.Text);
        Assert.Equal("Lv.7", w.levelText.Text);
        Assert.Equal(AppManager.APP_SETTING.AchvTitleStr[3], w.achvTextArr[0].Text);
        Assert.True(w.achvImageArr[0].Node.ActiveSelf);
        Assert.False(w.achvImageArr[1].Node.ActiveSelf);
        Assert.Same(AppManager.APP_SETTING.AddGroupTextrue[1], w.idolMarkArr[1].Sprite);

        // taps on someone else's profile change nothing
        w.OnProfileClick();
        w.OnMyIdolClick(0);
        w.OnEditBtn();
        // Stepping lets anything the taps might have started come up before it is checked. A
        // window that does not exist counts as not shown.
        f.Host.Step(3);
        Assert.False(ProfileEditWindow.Exists && ProfileEditWindow.Instance!.IsCanvasShown);
        Assert.False(IdolArcade.Groups.FavouriteGroups.IsRunning);
    }

    /// <summary>
    /// Builds a side by side picture with four bytes per pixel. The first byte is a ramp that
    /// restarts after each run of side pixels and wraps at 256: with side 900, pixel 300 gets 300 -
    /// 256 = 44. Pictures of different sides therefore differ in content too.
    /// </summary>
    internal static Texture Square(int side)
    {
        var pixels = new PixelBuffer(side, side);
        for (var i = 0; i < pixels.Pixels.Length; i += 4)
        {
            pixels.Pixels[i] = (byte)(i / 4 % side);
            pixels.Pixels[i + 1] = 120;
            pixels.Pixels[i + 2] = 200;
            pixels.Pixels[i + 3] = 255;
        }
        return new Texture("cut", pixels);
    }

    /// <summary>
    /// Decodes the stored bytes instead of only looking for them, so a damaged picture fails the
    /// test as well. Null means that no avatar of that size is stored.
    /// </summary>
    private static (int Width, int Height)? StoredAvatar(GameFixture f, int size)
    {
        var bytes = f.Finish(f.Backend.Avatars.GetAvatar(f.Backend.MyUID, size));
        if (bytes == null) return null;
        var picture = PictureCodec.Decode(bytes);
        return (picture.Width, picture.Height);
    }

    /// <summary>
    /// Call it after OnPictureCut: it steps the host until the confirmation is up, then presses one
    /// of its buttons. No step follows the press, so the press itself must hide the picture.
    /// </summary>
    private static void Answer(GameFixture f, bool yes)
    {
        Assert.True(f.StepUntil(() => ConfirmWindow.Exists && ConfirmWindow.Instance!.IsCanvasShown));
        var confirm = ConfirmWindow.Instance!;
        // the question shows the picture it charges for, and takes it away with the answer
        Assert.True(confirm.pictureGO.ActiveInHierarchy, "the confirmation does not show the new avatar");
        Assert.NotNull(confirm.pictureImage.Texture);
        if (yes) confirm.OnSubmitBtn();
        else confirm.OnCancleBtn();
        Assert.False(confirm.pictureGO.ActiveSelf);
    }

    // coins, answer, failing upload → notice, coins after, large and small avatar stored
    [Theory]
    [InlineData(1000, true, null, null, 500, true, true)]
    [InlineData(1000, false, null, null, 1000, false, false)]
    [InlineData(400, true, null, ErrorNotice.LackOfCoins, 400, false, false)]
    [InlineData(1000, true, 128, ErrorNotice.ServerError, 1000, true, false)]
    [InlineData(1000, true, 512, ErrorNotice.ServerError, 1000, false, false)]
    public void A_new_avatar_is_paid_for_first_and_given_back_unless_both_sizes_are_stored(long coins, bool yes, int? failingSize,
        ErrorNotice? notice, long coinsAfter, bool large, bool small)
    {
        using var f = Start(coins);
        var w = ProfileWindow.Instance!;
        w.Show();
        // Matches names such as UploadAvatar128, so just one of the two sizes fails to upload.
        f.App.CloudLink.FailWhen = failingSize is { } size ? op => op.Contains("Avatar", StringComparison.Ordinal) && op.Contains(size.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) : null;
        w.OnPictureCut(Square(900));
        // The question is asked even with 400 coins; the lack of them is reported only after a
        // yes.
        Answer(f, yes);
        Assert.True(f.StepUntil(() => !w.IsChangingAvatar));
        f.Host.Step(3);
        f.App.CloudLink.FailWhen = null;

        var error = ErrorNoticeWindow.Instance!;
        Assert.Equal(notice != null, error.IsShowing);
        if (notice != null) Assert.Equal(notice, error.Kind);
        Assert.Equal(coinsAfter, Player.Coin);
        // The large size goes first: when 512 fails, 128 is missing too, while a failed 128 leaves
        // the 512 stored, there being no older avatar to put back. The balance is 1000 again in
        // both cases.
        Assert.Equal(large ? (512, 512) : null, StoredAvatar(f, 512));
        Assert.Equal(small ? (128, 128) : null, StoredAvatar(f, 128));
        Assert.False(AppManager.Loading?.ActiveSelf ?? false);
    }

    private static byte[]? StoredBytes(GameFixture f, int size)
    {
        var bytes = f.Finish(f.Backend.Avatars.GetAvatar(f.Backend.MyUID, size));
        return bytes;
    }

    /// <summary>
    /// The first change takes 500 coins and leaves exactly the price of another, so the second one
    /// gets as far as its upload and the final 500 shows that its failure cost nothing.
    /// </summary>
    [Fact]
    public void When_the_small_copy_cannot_follow_the_large_one_the_old_avatar_is_put_back_and_nothing_is_paid()
    {
        using var f = Start(1000);
        var w = ProfileWindow.Instance!;
        w.Show();
        w.OnPictureCut(Square(700));
        Answer(f, true);
        Assert.True(f.StepUntil(() => !w.IsChangingAvatar));
        var first = StoredBytes(f, 512);
        Assert.NotNull(first);
        Assert.Equal(500, Player.Coin);

        f.App.CloudLink.FailWhen = op => op == "UploadAvatar128";
        w.OnPictureCut(Square(400));
        Answer(f, true);
        Assert.True(f.StepUntil(() => !w.IsChangingAvatar));
        f.App.CloudLink.FailWhen = null;

        Assert.Equal(ErrorNotice.ServerError, ErrorNoticeWindow.Instance!.Kind);
        Assert.Equal(500, Player.Coin);
        // Whole bytes are compared, since the dimensions alone could not tell the old picture from
        // a new one of the same size.
        Assert.Equal(first, StoredBytes(f, 512));
    }

    [Fact]
    public void An_avatar_always_fits_what_other_players_can_read_and_a_longer_one_is_refused()
    {
        using var f = Start(1000);
        // noise is the hardest picture to compress
        var noise = new PixelBuffer(512, 512);
        new Random(3).NextBytes(noise.Pixels);
        for (var i = 3; i < noise.Pixels.Length; i += 4) noise.Pixels[i] = 255;
        var bytes = ProfileWindow.EncodeAvatar(new Texture("noise", noise), ProfileWindow.AvatarSize);
        Assert.InRange(bytes.Length, 1, AvatarService.MaxAvatarBytes);

        // Encoding at quality 100 goes around EncodeAvatar, so here Upload itself has to hold the
        // limit: it answers false and stores nothing.
        var tooLong = PictureCodec.EncodeJpeg(noise, 100);
        Assert.False(f.Finish(f.Backend.Avatars.Upload(tooLong, 512)));
        Assert.Null(StoredBytes(f, 512));
    }

    [Fact]
    public void Closing_the_window_after_the_answer_still_finishes_the_upload_and_charges_once()
    {
        using var f = Start(1000);
        var w = ProfileWindow.Instance!;
        w.Show();
        w.OnPictureCut(Square(600));
        Answer(f, true);
        // The window is hidden only once the upload is running; hiding it earlier would test the
        // confirmation instead.
        Assert.True(f.StepUntil(() => w.IsUploading));
        w.Hide();
        // a second cut while the first uploads is refused
        w.Show();
        w.OnPictureCut(Square(300));
        Assert.True(f.StepUntil(() => !ProfileWindow.Instance!.IsUploading));
        // Gives a confirmation for the second cut time to appear before its absence is checked.
        f.Host.Step(10);
        Assert.False(ConfirmWindow.Instance!.IsCanvasShown);
        // A second charge would leave 0. The 128 copy is uploaded last, so finding it shows that
        // the whole change went through.
        Assert.Equal(500, Player.Coin);
        Assert.Equal((128, 128), StoredAvatar(f, 128));
    }
}
