/*
 * Shows a title and body chosen by the caller in a one-button window and runs the notice's
 * optional action when the player closes it. The OK button and the back button both go through
 * Close, while a direct call to Hide takes the window away without running the action.
 */
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.App;

/// <summary>What <see cref="NoticeWindow"/> shows.</summary>
public sealed class Notice
{
    public string Title = "";
    public string Body = "";
    public Action? Callback;
}

/// <summary>A one-button notice with a caller-given title, body and optional action on closing.</summary>
public sealed class NoticeWindow : SingletonPrefab<NoticeWindow>
{
    [Bind] public Node MainRect = null!;
    [Bind("MainRect/TitleRect")] public Node TitleRect = null!;
    [Bind("MainRect/TextRect")] public Node TextRect = null!;
    [Bind("MainRect/BottomRect")] public Node BottomRect = null!;
    [Bind("MainRect/TitleRect/Title")] public Label TitleText = null!;
    [Bind("MainRect/TextRect/Body")] public Label BodyText = null!;
    [Bind("MainRect/BottomRect/Ok")] public Button okBtn = null!;

    /// <summary>Extra height of the body box over its text; set with the layout.</summary>
    public float TextHeightOffset { get; set; } = 80;

    /// <summary>
    /// Stays set after closing; the next Show replaces it, and with it the action that Close will
    /// run.
    /// </summary>
    public Notice? notice;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        okBtn.OnClick.AddListener(OnClick);
    }

    public void Show(Notice notice)
    {
        base.Show();
        this.notice = notice;
        TitleText.Text = notice.Title;
        BodyText.Text = notice.Body;
        WindowSizing.Fit(MainRect, TitleRect, TextRect, BottomRect, BodyText, TextHeightOffset, 30);
    }

    public void OnClick() => Close();

    public override void OnBackBtn() => Close();

    private void Close()
    {
        // Hiding comes before the action, so an action that shows another notice in this same
        // window does not have it hidden straight away.
        Hide();
        var callback = notice?.Callback;
        callback?.Invoke();
    }
}
