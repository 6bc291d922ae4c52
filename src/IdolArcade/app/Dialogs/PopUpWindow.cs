/*
 * Shows one announcement as a picture that loads after the window has opened. Show sets the size
 * and starts the download; either button or back then leads to Hide, which also destroys the node.
 * PopUpQueue therefore asks for the instance again for each announcement and waits until it is
 * hidden.
 */
using System.Numerics;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>An announcement picture with a close button and a do-not-show-again button; destroyed on every hide.</summary>
public sealed class PopUpWindow : SingletonPrefab<PopUpWindow>
{
    [Bind] public Node ImageRect = null!;
    [Bind("ImageRect/Picture")] public RawImage PopUpImage = null!;
    [Bind("ImageRect/Buttons/Close")] public Button closeBtn = null!;
    [Bind("ImageRect/Buttons/NeverOpen")] public Button neverOpenBtn = null!;

    public PopUp? curPopUp;
    /// <summary>
    /// Set by the first close and not reset, since hiding destroys the window.
    /// </summary>
    private bool closed;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        closeBtn.OnClick.AddListener(OnCloseBtn);
        neverOpenBtn.OnClick.AddListener(OnNeverOpenBtn);
    }

    public void Show(PopUp popUp)
    {
        base.Show();
        curPopUp = popUp;
        // A size of 0x1800 becomes 200x1500. Sizes from 0 to 199 are raised without a warning;
        // negative or too large ones are logged.
        var size = new Vector2(Math.Clamp(popUp.Width, 200, 1000), Math.Clamp(popUp.Height, 200, 1500));
        if (popUp.Width is < 0 or > 1000 || popUp.Height is < 0 or > 1500)
            AppLog.For(nameof(PopUpWindow)).LogWarning("announcement {Key} is {Width}x{Height}; shown {Size} within the screen", popUp.Key, popUp.Width, popUp.Height, size);
        ImageRect.SizeDelta = size;
        PopUpImage.Texture = null;
        // the picture is this announcement's own: a late answer for another one is dropped
        var asked = popUp;
        // Without an image service the window still opens, with an empty picture and working
        // buttons.
        if (ImageService.Instance is not { } images) return;
        this.Run(async () =>
        {
            var texture = await images.GetTexture(popUp.ImageUrl, isCache: false);
            // The window may have been destroyed or given another announcement during the
            // download, so both are checked before the texture is used.
            if (IsDestroyed || !ReferenceEquals(curPopUp, asked) || texture == null) return;
            PopUpImage.Texture = texture;
        });
    }

    public void OnCloseBtn() => Close();

    public void OnNeverOpenBtn()
    {
        // Stops a second press from storing the same mark in another of the few slots.
        if (closed) return;
        if (curPopUp != null) NeverOpenCookieManager.SetCookie(curPopUp);
        Close();
    }

    public override void OnBackBtn() => Close();

    private void Close()
    {
        if (closed) return;
        closed = true;
        Hide();
    }

    public override void Hide()
    {
        base.Hide();
        Node.Destroy();
    }
}
