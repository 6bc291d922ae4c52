using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Groups;

/// <summary>
/// The group picker. A caller awaits one of the <c>Pick</c> operations (or opens it with <c>Show</c> and
/// reads <see cref="RESULT"/>): <see cref="CANCEL"/> when dismissed, the empty text when submitted without
/// a choice, otherwise one group key or several joined by <see cref="c"/>. Each opening gives exactly one answer.
/// </summary>
public sealed class SelectGroupWindow : SingletonPrefab<SelectGroupWindow>
{
    public const string NONE = "None";
    public const string CANCEL = "Cancel";
    public const string c = "/";

    public const string Str_Commu = "원하는 케이팝 그룹을 선택해주세요.\n선택 후 해당 커뮤니티에 접속됩니다!";
    public const string Str_Pick1 = "나만의 최애돌을 선택해주세요. 원하는 그룹이\n없을 시 월드컵에서 투표 부탁드려요!";
    public const string Str_Pick2 = "나만의 세컨돌을 선택해주세요. 원하는 그룹이\n없을 시 월드컵에서 투표 부탁드려요!";
    public const string Str_FanRank = "원하는 케이팝 그룹을 선택해주세요.\n선택 후 해당 팬 랭킹을 받아옵니다!";
    public const string Str_GameDesc = "게임에 포함할 그룹을 선택해 주세요!";
    public const string Str_GameDescBonus = "게임에 포함할 그룹을 선택해 주세요!\n추가 그룹당 보너스 코인 <color=red>+50%</color>";
    public const string Str_SlidingPuzzle = "퍼즐 이미지로 사용할 그룹을 선택해주세요!";
    public const string Str_WorldCup = "꼭 포함하고 싶은 그룹만 선택해주세요!\n<color=red>선택 그룹을 최우선으로</color> 나머지 후보를 만듭니다.";

    [Bind("MainRect/ScrollRect")] public GroupItemController groupItemController = null!;
    [Bind("MainRect/Description")] public Label descriptionText = null!;
    [Bind("MainRect/BottomRect/Submit")] public Button submitBtn = null!;
    [Bind("MainRect/BottomRect/Cancel")] public Button cancelBtn = null!;
    [Bind("MainRect/Search/Input")] public InputField searchInput = null!;
    [Bind("MainRect/NoMatch")] public Platform.Scene.Node noMatch = null!;

    public const string Str_NothingChosenTitle = "그룹 선택";
    public const string Str_NothingChosen = "선택한 그룹이 없어요.\n그룹을 골라 주세요.";

    /// <summary>The outcome the caller reads; <see cref="NONE"/> while the window is open.</summary>
    public string RESULT = NONE;
    /// <summary>The game kind the window was opened for: Null for the single-choice kinds, WorldCup for a world cup.</summary>
    public TypeOfGame type;
    /// <summary>False while the window is being set up; the submit button does nothing then.</summary>
    public bool canSubmit;

    // Set by the first answer of an opening; a second tap, or submit followed by back, changes nothing.
    private bool answered = true;
    // the opening being awaited; a new opening answers the old one with CANCEL
    private TaskCompletionSource<string>? pending;

    /// <summary>The groups listed; the app's catalogue unless set (the gallery shows fixture groups).</summary>
    public IReadOnlyDictionary<string, GroupInfo>? Catalogue;

    /// <summary>Whose favourites get hearts; the main screen's copy of the player unless set.</summary>
    public User? Favourites;

    /// <summary>The opening is waiting for its answer.</summary>
    public bool IsAsking => !answered;

    private IReadOnlyDictionary<string, GroupInfo>? CurrentCatalogue => Catalogue ?? AppManager.GroupInfoDic;

    private static User? PlayerCopy => MainCanvas.Exists ? MainCanvas.Instance?.publicUser : null;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        submitBtn.OnClick.AddListener(OnSubmitBtn);
        cancelBtn.OnClick.AddListener(OnCancleBtn);
        searchInput.OnValueChanged.AddListener(text =>
        {
            groupItemController.Search(text);
            noMatch.SetActive(groupItemController.ShownCount == 0);
        });
    }

    /// <summary>Opens the single choice and completes with its answer.</summary>
    public Task<string> Pick(TypeOfSelectGroup _type) => Await(() => Show(_type));

    /// <summary>Opens the groups for a game (only those <paramref name="offered"/> lets through, when set) and completes with its answer.</summary>
    public Task<string> Pick(TypeOfGame _type, Func<string, bool>? offered = null) => Await(() => Show(_type, offered));

    /// <summary>Opens the world cup's choice and completes with its answer.</summary>
    public Task<string> PickForWorldCup(int _sex) => Await(() => ShowForWorldCup(_sex));

    private Task<string> Await(Action open)
    {
        open();
        if (answered) return Task.FromResult(RESULT);
        pending = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        return pending.Task;
    }

    /// <summary>Single choice of one group: a favourite, a community board, a fan ranking.</summary>
    public void Show(TypeOfSelectGroup _type)
    {
        Open(TypeOfGame.Null, _type switch
        {
            TypeOfSelectGroup.Pick1 => Str_Pick1,
            TypeOfSelectGroup.Pick2 => Str_Pick2,
            TypeOfSelectGroup.Commu => Str_Commu,
            TypeOfSelectGroup.FanRank => Str_FanRank,
            _ => descriptionText.Text,
        });
        groupItemController.SetUp(TypeOfGame.Null, null);
        canSubmit = true;
    }

    /// <summary>The groups to include in a game, pre-chosen from the last choice for that kind; one group for the sliding puzzle.</summary>
    public void Show(TypeOfGame _type, Func<string, bool>? offered = null)
    {
        Open(_type, _type switch
        {
            TypeOfGame.SlidingPuzzle => Str_SlidingPuzzle,
            TypeOfGame.SameCard => Str_GameDesc,
            _ => Str_GameDescBonus,
        });
        groupItemController.SetUp(_type, GameApp.Current?.Prefs, offered);
        canSubmit = true;
    }

    /// <summary>
    /// The groups a player wants in a world cup: several, nothing pre-chosen, only groups of the cup's
    /// sex (0 every group, 1 boy groups, any other value girl groups). Nothing is remembered.
    /// </summary>
    public void ShowForWorldCup(int _sex)
    {
        Open(TypeOfGame.WorldCup, Str_WorldCup);
        groupItemController.SetUpForWorldCup(_sex, CurrentCatalogue);
        canSubmit = true;
    }

    private void Open(TypeOfGame kind, string description)
    {
        Settle(CANCEL);
        RESULT = NONE;
        canSubmit = false;
        answered = false;
        type = kind;
        base.Show();
        var catalogue = CurrentCatalogue;
        if (catalogue == null) AppLog.For(nameof(SelectGroupWindow)).LogWarning("the group picker opened before the catalogue was loaded");
        else groupItemController.Build(catalogue, ImageService.InstanceOrNull);
        groupItemController.ShowFavourites(Favourites ?? PlayerCopy);
        descriptionText.Text = description;
        // each opening starts unfiltered (the set-up after this clears the list's search)
        searchInput.SetTextWithoutNotify("");
        noMatch.SetActive(false);
    }

    private bool IsMultipleChoice => type is not (TypeOfGame.Null or TypeOfGame.SlidingPuzzle);

    public void OnSubmitBtn()
    {
        if (!canSubmit || answered) return;
        // a world cup may start from no chosen group; everything else needs one, and says so
        if (type != TypeOfGame.WorldCup && (IsMultipleChoice ? groupItemController.selecteds.Count == 0 : groupItemController.selected.Length == 0))
        {
            NoticeWindow.Instance?.Show(new Notice { Title = Str_NothingChosenTitle, Body = Str_NothingChosen });
            return;
        }
        string result;
        if (IsMultipleChoice)
        {
            result = string.Join(c, groupItemController.selecteds);
            if (type != TypeOfGame.WorldCup) GameApp.Current?.Prefs.SetString(type.ToString(), result);
        }
        else result = groupItemController.selected;
        Answer(result);
    }

    public void OnCancleBtn()
    {
        if (answered) return;
        Answer(CANCEL);
    }

    public override void OnBackBtn()
    {
        if (answered)
        {
            Hide();
            return;
        }
        Answer(CANCEL);
    }

    private void Answer(string result)
    {
        answered = true;
        canSubmit = false;
        RESULT = result;
        Hide();
        Settle(result);
    }

    /// <summary>Taken off the screen without an answer: the waiting caller hears cancel.</summary>
    public override void Hide()
    {
        base.Hide();
        if (!answered)
        {
            answered = true;
            canSubmit = false;
            RESULT = CANCEL;
        }
        Settle(RESULT);
    }

    private void Settle(string result)
    {
        var waiting = pending;
        pending = null;
        waiting?.TrySetResult(result);
    }
}
