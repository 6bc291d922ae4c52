using System.Globalization;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Profile;

/// <summary>
/// A player's profile: avatar, level, nickname, status message and the two favourites with their stage.
/// On the player's own profile the avatar, the texts and the favourites can be changed.
/// </summary>
public sealed class ProfileWindow : SingletonPrefab<ProfileWindow>
{
    public const string Str_NullNic = "닉네임 입력";
    public const string Str_NullMes = "상태 메세지 입력";
    public const string Str_NullOtherMes = "빈 메세지입니다.";
    /// <summary>Side of the large avatar and of the small copy, in pixels.</summary>
    public const int AvatarSize = 512, SmallAvatarSize = 128;
    public const int JpegQuality = 88;
    public const string UnknownGroupSprite = "group/unknown";

    [Bind("MainRect/Avatar")] public AvatarViewController avatarView = null!;
    [Bind("MainRect/Avatar")] public Button avatarBtn = null!;
    [Bind("MainRect/Avatar/Camera")] public Node cameraGO = null!;
    [Bind("MainRect/LevelBadge/LevelText")] public Label levelText = null!;
    [Bind("MainRect/NickName")] public Label nickNameText = null!;
    [Bind("MainRect/Message")] public Label messageText = null!;
    [Bind("MainRect/Edit")] public Button editBtn = null!;
    [Bind("MainRect/Close")] public Button closeBtn = null!;
    [Bind("MainRect/Ok")] public Button okBtn = null!;

    public Node editBtnGO => editBtn.Node;
    /// <summary>The favourite pictures, first and second.</summary>
    public readonly RawImage[] idolRawImageArr = new RawImage[2];
    /// <summary>What an empty, locked or not yet loaded slot shows.</summary>
    public readonly Image[] idolMarkArr = new Image[2];
    public readonly Image[] achvImageArr = new Image[2];
    public readonly Label[] achvTextArr = new Label[2];
    /// <summary>Each slot's caption: "원픽" or "2픽", with the group's key once one is chosen.</summary>
    public readonly Label[] slotCaptionArr = new Label[2];

    /// <summary>The user shown; the own id allows editing.</summary>
    public string userID = "";
    /// <summary>The JPEG of a new avatar while it is confirmed and uploaded.</summary>
    public byte[]? imageBytes;

    private readonly RoundPictureSlot[] idolPictures = new RoundPictureSlot[2];
    private ILogger logger = AppLog.For(nameof(ProfileWindow));
    // the avatar change under way, as a number: closing the window moves it on, so the change's next step drops it
    private int avatarChange;
    private bool changingAvatar;
    private Task? upload;
    private bool hooked;

    private static string MyUID => BackendController.InstanceOrNull?.MyUID ?? "";

    /// <summary>True while the own profile is shown.</summary>
    public bool IsMine => userID.Length > 0 && userID == MyUID;

    /// <summary>True while a new avatar is being uploaded (it goes on when the window closes).</summary>
    public bool IsUploading => upload is { IsCompleted: false };

    /// <summary>True from a cut picture until its avatar change has ended, one way or another.</summary>
    public bool IsChangingAvatar => IsUploading || changingAvatar;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        for (var i = 0; i < 2; i++)
        {
            var slot = Node.Find("MainRect/Slot" + i.ToString(CultureInfo.InvariantCulture))!;
            idolRawImageArr[i] = slot.Find("Picture/Photo")!.GetComponent<RawImage>()!;
            idolPictures[i] = new RoundPictureSlot(idolRawImageArr[i]);
            idolMarkArr[i] = slot.Find("Picture/Mark")!.GetComponent<Image>()!;
            achvImageArr[i] = slot.Find("Stage")!.GetComponent<Image>()!;
            achvTextArr[i] = slot.Find("Stage/Title")!.GetComponent<Label>()!;
            slotCaptionArr[i] = slot.Find("Caption")!.GetComponent<Label>()!;
            slotCaptionArr[i].RichText = false;
            var index = i;
            slot.Find("Picture")!.GetComponent<Button>()!.OnClick.AddListener(() => OnMyIdolClick(index));
            var stage = slot.Find("Stage")!;
            stage.GetComponent<Image>()!.RaycastTarget = true;
            (stage.GetComponent<Button>() ?? stage.AddComponent<Button>()).OnClick.AddListener(() => OnStageClick(index));
        }
        // player text is shown as written, never as markup
        nickNameText.RichText = false;
        messageText.RichText = false;
        avatarBtn.OnClick.AddListener(OnProfileClick);
        editBtn.OnClick.AddListener(OnEditBtn);
        closeBtn.OnClick.AddListener(Hide);
        okBtn.OnClick.AddListener(Hide);
        if (!hooked)
        {
            hooked = true;
            FavouriteGroups.Changed += OnFavouritesChanged;
        }
    }

    /// <summary>The player's own profile.</summary>
    public override void Show()
    {
        Reset();
        base.Show();
        editBtnGO.SetActive(true);
        cameraGO.SetActive(true);
        userID = MyUID;
        if (!MainCanvas.Exists) return;
        var main = MainCanvas.Instance!;
        levelText.Text = LevelText(main.Lev);
        ChangeNickName(main.Nic);
        ChangeMessage(main.Mes);
        LoadMyIdol();
        avatarView.LoadAvatar(userID, AvatarSize);
    }

    /// <summary>Another player's profile, from their public record.</summary>
    public void Show(User _user)
    {
        ArgumentNullException.ThrowIfNull(_user);
        if (_user.UID.Length > 0 && _user.UID == MyUID)
        {
            Show();
            return;
        }
        Reset();
        base.Show();
        editBtnGO.SetActive(false);
        cameraGO.SetActive(false);
        userID = _user.UID;
        levelText.Text = LevelText(_user.Lev);
        nickNameText.Text = _user.Nic;
        messageText.Text = string.IsNullOrEmpty(_user.Mes) ? Str_NullOtherMes : _user.Mes;
        ShowIdol(0, _user.P1, _user.Pick1_Exists, _user, locked: false);
        ShowIdol(1, _user.P2, _user.Pick2_Exists, _user, locked: _user.P2 == User.LOCK);
        avatarView.LoadAvatar(userID, AvatarSize);
    }

    public override void Hide()
    {
        // a pick or crop on its way is dropped; an upload already confirmed goes on by itself
        avatarChange++;
        changingAvatar = false;
        StopAllTasks();
        base.Hide();
        ClearPictures();
    }

    /// <summary>Redraws the own favourites (also after a favourite changes elsewhere).</summary>
    public void LoadMyIdol()
    {
        if (!MainCanvas.Exists) return;
        var user = MainCanvas.Instance!.publicUser;
        ShowIdol(0, user.P1, user.Pick1_Exists, user, locked: false);
        ShowIdol(1, user.P2, user.Pick2_Exists, user, locked: user.P2 == User.LOCK);
    }

    public void ChangeNickName(string name) => nickNameText.Text = string.IsNullOrEmpty(name) ? Str_NullNic : name;

    public void ChangeMessage(string message) => messageText.Text = string.IsNullOrEmpty(message) ? Str_NullMes : message;

    public void OnEditBtn()
    {
        if (!IsMine) return;
        ProfileEditWindow.Instance?.Show();
    }

    /// <summary>A favourite tapped: on the own profile the unlock or the favourite flow.</summary>
    public void OnMyIdolClick(int index)
    {
        if (!IsMine || index is < 0 or > 1) return;
        FavouriteGroups.ChangePick(index);
    }

    /// <summary>A stage tapped on the own profile: that favourite's intimacy window.</summary>
    public void OnStageClick(int index)
    {
        if (!IsMine || index is < 0 or > 1 || !MainCanvas.Exists || GameApp.Current is not { } app) return;
        var user = MainCanvas.Instance!.publicUser;
        var group = index == 0 ? (user.Pick1_Exists ? user.P1 : "") : (user.Pick2_Exists ? user.P2 : "");
        if (group.Length > 0) Intimacy.IntimacyHub.Of(app).Open(group);
    }

    /// <summary>
    /// A player's profile from their id, wherever an avatar or a nickname is tapped: the own profile for
    /// the player's own id, else the public record read afresh; a record that cannot be read is a notice.
    /// </summary>
    public static async Task<bool> ShowPlayer(string uid)
    {
        if (string.IsNullOrEmpty(uid) || Instance is not { } window) return false;
        if (uid == MyUID)
        {
            window.Show();
            return true;
        }
        if (BackendController.InstanceOrNull is not { } backend) return false;
        var read = await backend.Groups.GetPublicUser(uid);
        if (!read.Ok)
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
            return false;
        }
        if (read.Value is not { } user)
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.NullUserData);
            return false;
        }
        if (user.UID.Length == 0) user.UID = uid;
        window.Show(user);
        return true;
    }

    /// <summary>The avatar tapped: on the own profile, a new avatar from a picked and cropped picture.</summary>
    public void OnProfileClick()
    {
        if (!IsMine || IsChangingAvatar) return;
        var app = AppManager.InstanceOrNull;
        if (app == null) return;
        app.PickImageAndCrop(OnPictureCut, 1f);
    }

    /// <summary>The square the player cut: encoded, confirmed, uploaded in both sizes, then paid for.</summary>
    internal void OnPictureCut(Texture cut)
    {
        // the window may have closed, or shown someone else, while the player picked
        if (!Node.ActiveSelf || !IsMine || IsChangingAvatar)
        {
            cut.Dispose();
            return;
        }
        this.Run(() => ChangeAvatar(cut));
    }

    private async Task ChangeAvatar(Texture cut)
    {
        var change = ++avatarChange;
        changingAvatar = true;
        try
        {
            // both sizes are made before anything is stored, so no upload waits on a picture that may not come
            (byte[] Large, byte[] Small) encoded;
            try
            {
                encoded = await Task.Run(() =>
                {
                    var large = EncodeAvatar(cut, AvatarSize);
                    return (large, ShrinkAvatar(large));
                });
            }
            catch (Exception e)
            {
                if (change != avatarChange) return;
                logger.LogWarning("the new avatar did not encode: {Reason}", e.GetBaseException().Message);
                ErrorNoticeWindow.Instance?.Show(ErrorNotice.Fail_NeedImage);
                return;
            }
            if (change != avatarChange) return;
            imageBytes = encoded.Large;

            var confirm = ConfirmWindow.Instance;
            if (confirm == null) return;
            // the player sees the picture the coins are asked for
            if (!await confirm.Ask(Confirm.UploadProfile, cut) || change != avatarChange) return;

            var cost = AppManager.Economy.EditCost;
            if (!MainCanvas.Exists || MainCanvas.Instance!.Coin < cost)
            {
                ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfCoins);
                return;
            }
            // Once confirmed, the two uploads and the charge run to their end even if the window closes,
            // so the large and the small avatar never stay out of step.
            upload = Upload(encoded.Large, encoded.Small, cost);
        }
        finally
        {
            cut.Dispose();
            if (change == avatarChange) changingAvatar = false;
        }
    }

    /// <summary>Tries for the small copy after the large one is stored, before giving up.</summary>
    public const int SmallUploadTries = 3;

    /// <summary>The checked debit an avatar is paid with, before its upload.</summary>
    public const string PayOperation = "PayAvatar";

    // A file and a record cannot be one transaction. The price goes first, checked against the stored coins,
    // and comes back by transaction if the upload does not go through: a failure can cost a refund that is
    // tried again, never give a free avatar, which nothing on the server could see.
    private static async Task Upload(byte[] large, byte[] small, int cost)
    {
        var backend = BackendController.InstanceOrNull;
        if (backend == null) return;
        AppManager.Loading?.SetActive(true);
        try
        {
            var paid = await backend.Player.Pay(PayOperation, cost, new Dictionary<string, object?>());
            if (!paid.Paid)
            {
                ErrorNoticeWindow.Instance?.Show(paid.Outcome == PaidOutcome.NotEnoughCoins ? ErrorNotice.LackOfCoins : ErrorNotice.ServerError);
                return;
            }
            if (!await UploadBoth(backend, large, small))
            {
                if (await backend.Player.AddCoins(cost) == null) AppLog.For(nameof(ProfileWindow)).LogWarning("the avatar was not stored and its price could not be given back");
                ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
                return;
            }
            if (InstanceOrNull is { } window && window.Node.ActiveSelf && window.IsMine)
                window.avatarView.LoadAvatar(window.userID, AvatarSize);
            if (MainCanvas.Exists) MainCanvas.Instance!.ReloadAvatar();
        }
        finally
        {
            AppManager.Loading?.SetActive(false);
        }
    }

    /// <summary>Both copies stored, or false with the large one put back as it was.</summary>
    private static async Task<bool> UploadBoth(BackendController backend, byte[] large, byte[] small)
    {
        // the avatar before, to put back if the small copy cannot follow the large one
        var before = await backend.Avatars.GetAvatar(backend.MyUID, AvatarSize);
        if (!await backend.Avatars.Upload(large, AvatarSize)) return false;
        for (var attempt = 1; ; attempt++)
        {
            if (await backend.Avatars.Upload(small, SmallAvatarSize)) return true;
            if (attempt == SmallUploadTries) break;
            await backend.Pause(0.5f * attempt);
        }
        if (before != null) await backend.Avatars.Upload(before, AvatarSize);
        return false;
    }

    /// <summary>The cut picture shrunk to the avatar size and encoded; any thread.</summary>
    internal static byte[] EncodeAvatar(Texture cut, int size)
    {
        var pixels = cut.Pixels ?? throw new ObjectDisposedException(cut.Name, "the picture has been released");
        // at 512 a side even pure noise stays below what other players can read
        return PictureCodec.EncodeJpeg(PictureOps.ScaleToLongestSide(pixels, size), JpegQuality);
    }

    /// <summary>The small copy of an encoded avatar; any thread.</summary>
    internal static byte[] ShrinkAvatar(byte[] large)
    {
        var picture = PictureCodec.Decode(large);
        return PictureCodec.EncodeJpeg(PictureOps.ScaleToLongestSide(picture, SmallAvatarSize), JpegQuality);
    }

    private static string LevelText(int level) => "Lv." + level.ToString(CultureInfo.InvariantCulture);

    private void OnFavouritesChanged()
    {
        if (!IsDestroyed && Node.ActiveSelf && IsMine) LoadMyIdol();
    }

    private void Reset()
    {
        userID = "";
        imageBytes = null;
        levelText.Text = nickNameText.Text = messageText.Text = "";
        ClearPictures();
        avatarView.Init();
    }

    private void ClearPictures()
    {
        for (var i = 0; i < 2; i++)
        {
            idolPictures[i]?.Clear();
            ShowMark(i, null);
            achvImageArr[i]?.Node.SetActive(false);
            if (achvTextArr[i] != null) achvTextArr[i].Text = "";
            if (slotCaptionArr[i] != null) slotCaptionArr[i].Text = GroupNames.Slot(i, null);
        }
    }

    private void ShowIdol(int slot, string group, bool exists, User owner, bool locked)
    {
        idolPictures[slot].Clear();
        achvImageArr[slot].Node.SetActive(false);
        achvTextArr[slot].Text = "";
        // the picture alone does not say which group it is: the caption names it by key, as the tiles do
        slotCaptionArr[slot].Text = GroupNames.Slot(slot, exists ? group : null);
        var settings = AppManager.APP_SETTING;
        if (!exists)
        {
            ShowMark(slot, locked ? settings?.LockGroupTexture : settings?.AddGroupTextrue.ElementAtOrDefault(slot));
            return;
        }
        // the slot's plain disc until the picture arrives
        ShowMark(slot, null);
        SetAchv(slot, owner.GetAchvLevel(group));
        // a favourite the catalogue no longer knows keeps its place with the stand-in picture
        if (AppManager.GroupInfoDic?.TryGetValue(group, out var info) == true && info!.Profile.Length > 0) idolPictures[slot].Load(info.Profile);
        else ShowMark(slot, Node.Scene?.Sprites.Get(UnknownGroupSprite));
    }

    /// <summary>A favourite slot showing a picture the caller has (the gallery's fixtures).</summary>
    internal void ShowIdolPicture(int slot, Texture picture)
    {
        ShowMark(slot, null);
        idolPictures[slot].Show(picture);
    }

    private void ShowMark(int slot, Sprite? sprite)
    {
        if (idolMarkArr[slot] is not { } mark) return;
        mark.Sprite = sprite;
        mark.Node.SetActive(sprite != null);
    }

    /// <summary>The stage picture and title of a favourite slot.</summary>
    public void SetAchv(int pick, int level)
    {
        var settings = AppManager.APP_SETTING;
        if (settings == null || settings.AchvTitleSprite.Length == 0) return;
        level = Math.Clamp(level, 0, settings.AchvTitleSprite.Length - 1);
        achvImageArr[pick].Sprite = settings.AchvTitleSprite[level];
        achvImageArr[pick].Node.SetActive(true);
        achvTextArr[pick].Text = settings.AchvTitleStr.ElementAtOrDefault(level) ?? "";
    }

    protected override void OnDestroy()
    {
        FavouriteGroups.Changed -= OnFavouritesChanged;
        ClearPictures();
        base.OnDestroy();
    }
}
