/*
 * Shows one of a fixed set of error messages in a window with a single OK button. A caller passes
 * an ErrorNotice to Show, which uses its number as an index into the message table, puts the text
 * in the body and fits the window around it. The button only hides the window, and no answer goes
 * back to the caller. The enum and the table have to stay in step.
 */
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.App;

/// <summary>The kinds of error notice, in their stored order.</summary>
public enum ErrorNotice
{
    /// <summary>
    /// Selects the unknown-error text. ConfirmWindow also shows it when asked a question of kind
    /// Null.
    /// </summary>
    Null,
    NotNetwork,
    LackOfCoins,
    LackOfEnergy,
    GroupAlreadySelected,
    ServerError,
    NullUserData,
    FailReward,
    FailLoadReward,
    Fail_UploadFeed_NullAnswer,
    Fail_UploadFeed_NullChoise,
    EmptyEmail,
    EmptyPassword,
    Str_EmailNotValid,
    SmallPassword,
    AlreadyReport,
    NullNickName,
    AlreadyLike,
    FailSignUp,
    FailLogIn,
    Fail_ProfileTargetIsNull,
    Fail_NeedImage,
    TooManyVotes,
}

/// <summary>A one-button notice showing one of the fixed error messages.</summary>
public sealed class ErrorNoticeWindow : SingletonPrefab<ErrorNoticeWindow>
{
    public const string Str_Unknown = "죄송합니다! 알 수 없는 오류가 발생하여\n개발자에게 보고서를 보냈습니다.\n[ 오늘도 영차영차 .. ]";
    public const string Str_NotNetwork = "죄송합니다! 인터넷 연결에 실패했습니다.";
    public const string Str_LackOfCoins = "코인이 부족합니다.";
    public const string Str_LackOfEnergy = "하트가 부족합니다.\n잠시 후 하트를 받은 후 플레이 해주세요!";
    public const string Str_GroupAlreadySelected = "이미 선택된 그룹입니다.";
    public const string Str_ServerError = "서버 오류가 발생했습니다.\n잠시후 재시도 해주세요.";
    public const string Str_NullUserData = "해당 유저를 데이터베이스에서 찾을 수 없습니다.";
    public const string Str_FailReward = "서버 오류가 발생했습니다.\n확인 즉시 바로 보상해 드리겠습니다.";
    public const string Str_FailLoadReward = "정말 죄송합니다.\n현재 남아있는 광고 수량이 없습니다.";
    public const string Str_Fail_UploadFeed_NullAnswer = "정답을 선택해 주세요!";
    public const string Str_Fail_UploadFeed_NullChoise = "선택지를 모두 채워주세요!";
    public const string Str_EmptyEmail = "이메일 주소를 입력해주세요!";
    public const string Str_EmptyPassword = "비밀번호를 입력해주세요!";
    public const string Str_EmailNotValid = "잘못된 형식의 이메일 입니다!";
    public const string Str_SmallPassword = "비밀번호를 6글자 이상으로\n입력해주세요!";
    public const string Str_AlreadyReport = "이미 해당 아이디로 신고 되었습니다.\n신고는 1회만 가능합니다.";
    public const string Str_NUllNickName = "닉네임을 지정해주세요!";
    public const string Str_AlreadyLike = "이미 해당 게시물에\n투표하셧습니다 ^.^";
    public const string Str_FailSignUp = "회원가입에 실패했습니다!\n다시 시도해주세요 ^_^";
    public const string Str_FailLogIn = "로그인에 실패했습니다!\n다시 시도해주세요 ^_^";
    public const string Str_Fail_ProfileTargetIsNull = "해당 프로필이 누구인지 선택해주세요!";
    public const string Str_Fail_NeedImage = "사진이 선택되지 않았습니다!";
    public const string Str_TooManyVotes = "짧은 시간에 투표가 너무 많았습니다.\n잠시 후 다시 투표해 주세요.";

    /// <summary>
    /// Indexed by the number of the ErrorNotice, so both lists need the same order: SmallPassword
    /// is 14 and Messages[14] is Str_SmallPassword. An entry added to one list must go in at the
    /// same position in the other, or the kinds after it show the wrong text.
    /// </summary>
    private static readonly string[] Messages =
    [
        Str_Unknown, Str_NotNetwork, Str_LackOfCoins, Str_LackOfEnergy, Str_GroupAlreadySelected, Str_ServerError,
        Str_NullUserData, Str_FailReward, Str_FailLoadReward, Str_Fail_UploadFeed_NullAnswer, Str_Fail_UploadFeed_NullChoise,
        Str_EmptyEmail, Str_EmptyPassword, Str_EmailNotValid, Str_SmallPassword, Str_AlreadyReport, Str_NUllNickName,
        Str_AlreadyLike, Str_FailSignUp, Str_FailLogIn, Str_Fail_ProfileTargetIsNull, Str_Fail_NeedImage, Str_TooManyVotes,
    ];

    [Bind("MainRect/TextRect/Body")] public Label BodyText = null!;
    [Bind("MainRect/BottomRect/Ok")] public Button okBtn = null!;
    /// <summary>
    /// Without a path the field's own name is the node to look up; the other paths start from this
    /// same node. Renaming a node in the layout means changing these too.
    /// </summary>
    [Bind] public Platform.Scene.Node MainRect = null!;
    [Bind("MainRect/TitleRect")] public Platform.Scene.Node TitleRect = null!;
    [Bind("MainRect/TextRect")] public Platform.Scene.Node TextRect = null!;
    [Bind("MainRect/BottomRect")] public Platform.Scene.Node BottomRect = null!;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        // The button comes from the layout, so it cannot be hooked up before the layout is loaded.
        okBtn.OnClick.AddListener(OnClick);
    }

    /// <summary>The kind last shown.</summary>
    public ErrorNotice Kind { get; private set; }

    /// <summary>True while the notice is on the screen.</summary>
    public bool IsShowing => Node.ActiveSelf;

    /// <summary>
    /// Notices are not queued: a call while one is on the screen replaces its text and Kind at
    /// once.
    /// </summary>
    public void Show(ErrorNotice kind)
    {
        base.Show();
        Kind = kind;
        var index = (int)kind;
        // A number outside the table leaves the body text as it was, though Kind still takes the
        // new value.
        if (index >= 0 && index < Messages.Length) BodyText.Text = Messages[index];
        // Runs after the text is set, because the window is sized around the body label.
        WindowSizing.Fit(MainRect, TitleRect, TextRect, BottomRect, BodyText, 80, 20);
    }

    public void OnClick() => Hide();
}
