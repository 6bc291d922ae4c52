/*
 * Yields named gallery entries whose callbacks open the shared account window, one for each kind
 * of signing.
 */
using IdolArcade.App;

namespace IdolArcade.Main;

/// <summary>The account window in both kinds, for the screen gallery.</summary>
public static class AccountGallery
{
    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("SignUpWindow_SignUp", _ =>
        {
            // The window is looked up when the callback runs, not while the entries are listed.
            var w = SignUpWindow.Instance!;
            w.Show(KindOfSign.SignUp);
            w.emailInput.Text = "starlight.fan@example.com";
            w.passwordInput.Text = "moonlit-9";
        });
        yield return new("SignUpWindow_LogIn", _ => SignUpWindow.Instance!.Show(KindOfSign.LogIn));
    }
}
