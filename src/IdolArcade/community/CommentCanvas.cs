using System.Globalization;
using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Community;

/// <summary>
/// The comments of one post or one world cup, newest first in a recycling list, with the live count in
/// its title and the field to write one at the bottom. It binds to a <see cref="CommentsModel"/> and
/// forwards taps to the hub; a list read for a thing closed meanwhile is dropped.
/// </summary>
public sealed class CommentCanvas : UIBase
{
    public const int PoolSize = 12;
    public const float Spacing = 20;
    public const string Str_Title = "@ [ 'C' ]";
    public const string Str_Empty = "아직 댓글이 없어요\n첫 댓글을 남겨 보세요!";
    public const string Str_Failed = "댓글을 불러오지 못했어요";
    public const string Str_Loading = "댓글을 불러오는 중이에요";
    public const string Str_Placeholder = "댓글을 입력해 주세요 (최대 150자)";
    public const string Str_Gone = "삭제된 게시물이라 댓글을 남길 수 없어요";

    [Bind("Header/BackBtn")] public Button backBtn = null!;
    [Bind("Header/Title")] public Label titleText = null!;
    [Bind("List")] public ScrollView scroll = null!;
    [Bind("List/Viewport/Container")] public Node container = null!;
    [Bind("RowTemplate")] public Node template = null!;
    [Bind("State")] public Label stateText = null!;
    [Bind("Bottom/InputBox/Input")] public InputField Input = null!;
    [Bind("Bottom/SendBtn")] public Button sendBtn = null!;

    public CommunityHub Hub { get; set; } = null!;
    public readonly CommentsModel Model = new();
    public RecyclingList list = null!;
    public readonly List<CommentViewController> pool = new();

    private string title = "";
    private IDisposable? countListener, listListener;
    private long count;

    public CommentTarget? Target => Model.Target;

    /// <summary>True while the title follows the count or the list follows the comments.</summary>
    public bool IsActiveListeners => countListener != null || listListener != null;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = true;
        template.SetActive(false);
        list = scroll.Node.AddComponent<RecyclingList>();
        list.AutoLoadCount = 3;
        for (var i = 0; i < PoolSize; i++)
        {
            var node = NodeCloner.Clone(template, container, "Row" + i.ToString(CultureInfo.InvariantCulture));
            var row = node.GetComponent<CommentViewController>()!;
            LayoutLoader.Bind(row);
            row.OnLayoutLoaded();
            row.Clicked = OnRowClick;
            pool.Add(row);
        }
        list.SetUp(scroll, pool, Spacing);
        list.Count = () => Model.Comments.Count;
        list.Fill = (row, index) => ((CommentViewController)row).SetUp(Model.Comments[index], Hub.Me.UID, Hub.ManagerMode);
        Input.CharacterLimit = CommunityService.MaxCommentLength;
        if (Input.TextLabel is { } typed) typed.RichText = false;
        backBtn.OnClick.AddListener(OnBackBtn);
        sendBtn.OnClick.AddListener(ClickSubmit);
        Model.Changed += Bind;
        Model.Inserted += (index, n) => list.Inserted(index, n);
        Model.Removed += OnRemoved;
    }

    // a comment deleted elsewhere leaves the list where the player is
    private void OnRemoved(int index)
    {
        if (Model.Comments.Count == 0) Bind();
        else list.Removed(index);
    }

    /// <summary>Opens the comments of a post or a cup; <paramref name="what"/> names it in the title.</summary>
    public void Show(CommentTarget target, string what)
    {
        base.Show();
        title = what;
        Input.Text = "";
        if (Input.Placeholder is { } placeholder) placeholder.Text = Str_Placeholder;
        DetachListener();
        count = 0;
        ShowTitle();
        countListener = Hub.ListenCount(target.CountPath, n =>
        {
            count = n ?? 0;
            ShowTitle();
        });
        ResetLoader(target);
    }

    private void ShowTitle() => titleText.Text = Str_Title.Replace("@", title, StringComparison.Ordinal).Replace("'C'", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Reads the comments again, then follows them.</summary>
    public void ResetLoader(CommentTarget target) => Hub.Forget(async () =>
    {
        StopFollowing();
        if (await Hub.LoadComments(Model, target) && Model.State == BoardState.Ready && Model.Target == target)
        {
            StopFollowing();
            listListener = Hub.FollowComments(Model);
        }
    });

    private void StopFollowing()
    {
        listListener?.Dispose();
        listListener = null;
    }

    private void Bind()
    {
        switch (Model.State)
        {
            case BoardState.Loading:
                list.HideAllScrollItems();
                ShowState(Str_Loading);
                break;
            case BoardState.Failed:
                list.HideAllScrollItems();
                ShowState(Str_Failed);
                break;
            case BoardState.Ready when Model.Comments.Count == 0:
                list.HideAllScrollItems();
                ShowState(Str_Empty);
                break;
            case BoardState.Ready:
                stateText.Node.SetActive(false);
                list.Reset();
                break;
            default:
                list.HideAllScrollItems();
                stateText.Node.SetActive(false);
                break;
        }
    }

    private void ShowState(string text)
    {
        stateText.Text = text;
        stateText.Node.SetActive(true);
    }

    /// <summary>The send button: an empty field does nothing; a failed send keeps the text for another try.</summary>
    public void ClickSubmit()
    {
        if (Target is not { } target || Input.Text.Length == 0) return;
        var typed = Input.Text;
        Hub.Forget(async () =>
        {
            var result = await Hub.Send(target, typed);
            if (result == null || Target != target) return;
            switch (result)
            {
                case CommunityResult.Done:
                    Input.Text = "";
                    ResetLoader(target);
                    break;
                case CommunityResult.Gone:
                    CommunityHub.Tell(Str_Gone);
                    break;
                case CommunityResult.BadText:
                    break;
                default:
                    CommunityHub.Notice(ErrorNotice.Null);
                    break;
            }
        });
    }

    private void OnRowClick(CommentViewController row)
    {
        if (Target is not { } target || row.curComment is not { } comment) return;
        var mine = row.isMine;
        Hub.Forget(async () =>
        {
            var result = mine ? await Hub.RemoveComment(target, comment) : await Hub.ReportComment(target, comment);
            if (result == null || Target != target) return;
            // a deletion shows the list as it now is, whether or not it removed anything
            if (mine) ResetLoader(target);
        });
    }

    private void DetachListener()
    {
        countListener?.Dispose();
        countListener = null;
        StopFollowing();
    }

    public override void Hide()
    {
        DetachListener();
        Model.Close();
        Input.Text = "";
        base.Hide();
    }
}
