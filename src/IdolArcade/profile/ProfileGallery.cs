/*
 * Builds gallery entries for the own profile, another player's profile and the edit window, each
 * an action that sets up its screen when run. ShowOwn writes fixture data to MainCanvas and opens
 * the own profile, then Decorate adds sample photos. Decorate has to follow the last Show, because
 * ProfileWindow clears its pictures whenever it is shown.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Photos;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Profile;

/// <summary>The profile windows with fixture players for the screen gallery (no server: pictures from the sample photos).</summary>
public static class ProfileGallery
{
    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("ProfileWindow_Own", app =>
        {
            var w = ShowOwn();
            Decorate(app, w, "selfie_backstage.jpg", "stage_lineup.jpg", null);
        });
        yield return new("ProfileWindow_Other", app =>
        {
            // ShowOwn is called for its MainCanvas setup; its view is hidden before the other
            // player's opens.
            ShowOwn().Hide();
            var w = ProfileWindow.Instance!;
            // The UID must differ from the player's own, or Show(User) would switch to the own
            // profile.
            w.Show(new User { UID = "gallery-other", Nic = "하늘빛", Mes = "주말마다 무대 영상 정주행 중", Lev = 23, P1 = "STARLOOP", P2 = "NOVAREEF", Achv = "STARLOOP4,NOVAREEF1" });
            Decorate(app, w, "fancam_tall.jpg", "group_square.jpg", "duo_stage.jpg");
        });
        yield return new(nameof(ProfileEditWindow), app =>
        {
            var w = ShowOwn();
            Decorate(app, w, "selfie_backstage.jpg", "stage_lineup.jpg", null);
            var edit = ProfileEditWindow.Instance!;
            edit.Show();
            edit.nickNameInput.Text = "별빛소녀";
            // Left empty so that the placeholder, the message set in ShowOwn, can be seen.
            edit.messageInput.Text = "";
        });
    }

    private static ProfileWindow ShowOwn()
    {
        var main = MainCanvas.Instance!;
        if (IntroLoadingCanvas.Exists) IntroLoadingCanvas.Instance!.Hide();
        main.ShowForGallery(Navi.Game);
        // Set before w.Show, which reads the favourites and the message from MainCanvas.
        main.publicUser.P1 = "LUMIPOP";
        main.publicUser.Achv = "LUMIPOP2";
        main.Mes = "루미팝 데뷔 1000일 축하해요!";
        var w = ProfileWindow.Instance!;
        // the gallery player is "the player" here, so the own view and its edit controls show
        w.Show();
        // Show took userID from the backend, which gives "" when there is none; the fixture's id
        // replaces it.
        w.userID = main.UID;
        w.editBtnGO.SetActive(true);
        return w;
    }

    private static void Decorate(GameApp app, ProfileWindow w, string avatar, string pick1, string? pick2)
    {
        var folder = Path.Combine(app.Options.DataFolder, PictureFiles.SampleFolderName);
        // A photo that does not load gives null and is skipped, leaving that place as Show drew
        // it; a null pick2 does the same for the second slot.
        PixelBuffer? Load(string name) => PictureFiles.TryLoad(Path.Combine(folder, name));
        if (Load(avatar) is { } face) w.avatarView.ShowPicture(face, ProfileWindow.AvatarSize);
        string?[] picks = [pick1, pick2];
        for (var i = 0; i < 2; i++)
            if (picks[i] is { } name && Load(name) is { } pixels)
                w.ShowIdolPicture(i, new Texture("gallery:" + name, pixels));
    }
}
