using IdolArcade.App.Text;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>The kinds of yes/no question, in their stored order.</summary>
public enum Confirm
{
    Null,
    UploadProfile,
    UnlockPick2,
    SelectPick1,
    SelectPick2,
    PlayGame,
    DelectFeed,
    Report,
    AppOver,
    GameOver,
    DelectCmnt,
    ReportCmnt,
}

/// <summary>A yes/no question chosen from <see cref="Confirm"/>; callers await <see cref="Ask"/> for the answer.</summary>
public sealed class ConfirmWindow : SingletonPrefab<ConfirmWindow>
{
    public const int NONE = 0;
    public const int YES = 1;
    public const int CANCEL = 2;

    private static readonly (string Title, string Body)[] Texts =
    [
        ("", ""),
        ("프로필 업로드", "프로필 사진을 업로드하시겠습니까?\n<b>500G</b>가 사용됩니다."),
        ("잠금 해제", "10000G 가 소모됩니다.\n진행하시겠습니까?"),
        ("나의 원픽", "내 아이돌로 지정하겠습니까?\n<b>500G</b>가 사용됩니다."),
        ("나의 2픽", "내 아이돌로 지정하겠습니까?\n<b>500G</b>가 사용됩니다."),
        ("게임 실행", "게임을 실행하시겠습니까?\n하트가 <color=red>1개</color> 소모됩니다!"),
        ("게시물 삭제", "삭제 후에는 복구 할 수 없습니다.\n게시물을 삭제하시겠습니까?"),
        ("불편해요", "불편을 드려 정말 죄송합니다.\n확인 버튼을 클릭해주시면\n검토 후 <color=red>삭제 조치</color> 하겠습니다!"),
        ("앱 종료", "지금 앱을 종료하시겠습니까?"),
        ("게임 종료", "지금 게임을 종료하시겠습니까?"),
        ("댓글 삭제", "해당 댓글을 삭제하시겠습니까?"),
        ("불편해요", "해당 댓글을 신고하시겠습니까?\n신고 접수가 <color=red>10회</color> 초과시 삭제됩니다!"),
    ];

    [Bind] public Node MainRect = null!;
    [Bind("MainRect/TitleRect")] public Node TitleRect = null!;
    [Bind("MainRect/TextRect")] public Node TextRect = null!;
    [Bind("MainRect/BottomRect")] public Node BottomRect = null!;
    [Bind("MainRect/TitleRect/Title")] public Label titleText = null!;
    [Bind("MainRect/TextRect/Body")] public Label BodyText = null!;
    [Bind("MainRect/BottomRect/Submit")] public Button submitBtn = null!;
    [Bind("MainRect/BottomRect/Cancel")] public Button cancelBtn = null!;
    [Bind("MainRect/BottomRect/Submit/Text")] public Label submitText = null!;
    [Bind("MainRect/BottomRect/Cancel/Text")] public Label cancelText = null!;
    [Bind("MainRect/Picture")] public Node pictureGO = null!;
    [Bind("MainRect/Picture/Photo")] public RawImage pictureImage = null!;
    private Images.RoundPictureSlot? picture;

    public const string YesText = "확인";
    public const string NoText = "취소";

    public int result;

    // the opening being waited for; a new opening answers the old one with CANCEL
    private TaskCompletionSource<bool>? pending;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        submitBtn.OnClick.AddListener(OnSubmitBtn);
        cancelBtn.OnClick.AddListener(OnCancleBtn);
    }

    /// <summary>Shows the question and completes with true for yes, false for cancel, back or a newer question.</summary>
    public Task<bool> Ask(Confirm kind, bool landScape = false)
    {
        Show(kind, landScape);
        if (result != NONE) return Task.FromResult(false);
        pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        return pending.Task;
    }

    /// <summary>The question with what it is about (a group's name) on its first line, shown as written.</summary>
    public Task<bool> Ask(Confirm kind, string about)
    {
        var answer = Ask(kind);
        if (answer.IsCompleted || about.Length == 0) return answer;
        BodyText.Text = "<b>" + about.EscapeRichText() + "</b>\n" + BodyText.Text;
        WindowSizing.Fit(MainRect, TitleRect, TextRect, BottomRect, BodyText, 80, 20);
        return answer;
    }

    /// <summary>The question with the picture it is about shown above it (the caller keeps the picture).</summary>
    public Task<bool> Ask(Confirm kind, Texture shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        var answer = Ask(kind);
        if (answer.IsCompleted) return answer;
        picture ??= new Images.RoundPictureSlot(pictureImage);
        picture.Show(shown);
        pictureGO.SetActive(true);
        return answer;
    }

    /// <summary>A question with its own words and button labels (yes on the right, no on the left).</summary>
    public Task<bool> Ask(string title, string body, string yes, string no)
    {
        Open(false);
        titleText.Text = title;
        BodyText.Text = body;
        submitText.Text = yes;
        cancelText.Text = no;
        WindowSizing.Fit(MainRect, TitleRect, TextRect, BottomRect, BodyText, 80, 20);
        pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        return pending.Task;
    }

    private void Open(bool landScape)
    {
        Settle(CANCEL);
        HidePicture();
        result = NONE;
        base.Show();
        submitText.Text = YesText;
        cancelText.Text = NoText;
        MainRect.Rotation = landScape ? -MathF.PI / 2 : 0;
    }

    public void Show(Confirm kind, bool landScape)
    {
        Open(landScape);
        if (kind == Confirm.Null)
        {
            AppLog.For(nameof(ConfirmWindow)).LogWarning("확인 메세지 종류 없음");
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.Null);
            // nothing to answer: the question counts as cancelled
            result = CANCEL;
            Hide();
            return;
        }
        var index = (int)kind;
        if (index > 0 && index < Texts.Length)
        {
            titleText.Text = Texts[index].Title;
            BodyText.Text = Texts[index].Body;
        }
        WindowSizing.Fit(MainRect, TitleRect, TextRect, BottomRect, BodyText, 80, 20);
    }

    /// <summary>Taken off the screen without an answer (a game ending under it, the gallery): the waiting caller hears cancel.</summary>
    public override void Hide()
    {
        base.Hide();
        HidePicture();
        Settle(CANCEL);
    }

    private void HidePicture()
    {
        picture?.Clear();
        pictureGO.SetActive(false);
    }

    public void OnSubmitBtn() => Answer(YES);

    public void OnCancleBtn() => Answer(CANCEL);

    public override void OnBackBtn() => Answer(CANCEL);

    private void Answer(int answer)
    {
        result = answer;
        Settle(answer);
        Hide();
    }

    private void Settle(int answer)
    {
        var waiting = pending;
        pending = null;
        waiting?.TrySetResult(answer == YES);
    }
}
