using System.Globalization;
using IdolArcade.App;
using IdolArcade.Images;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>
/// The winner of a play: its picture, its new win count, a comment field for the cup and, for the first
/// finish before the deadline, the reward paid. A comment typed in the field is stored on the cup when
/// the window is confirmed.
/// </summary>
public sealed class WorldCupWinnerWindow : UIBase, IWorldCupScreen
{
    public const string Str_desc = "'N'의 'W'번째 우승입니다!";
    public const string Str_input = "이것은 'N' 이지!";

    [Bind("MainRect")] public Node mainRect = null!;
    [Bind("MainRect/PictureBack/Photo")] public RawImage winnerImage = null!;
    [Bind("MainRect/Name")] public Label nameText = null!;
    [Bind("MainRect/Desc")] public Label descText = null!;
    [Bind("MainRect/CommentBox/CommentInput")] public InputField commentInput = null!;
    [Bind("MainRect/Reward")] public Node rewardGO = null!;
    [Bind("MainRect/Reward/Amount")] public Label rewardText = null!;
    [Bind("MainRect/Confirm")] public Button confirmBtn = null!;

    public const float FullHeight = 1280;
    public const float RewardHeight = 110;

    public WorldCup? LoadedWorldCup;

    public WorldCupHub Hub { get; set; } = null!;

    private RoundPictureSlot picture = null!;
    private int request;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = false;
        picture = new RoundPictureSlot(winnerImage);
        confirmBtn.OnClick.AddListener(OnClick);
        Clear();
    }

    /// <summary>The bracket's form: the winner's new count <paramref name="_result"/> (0 when it was not written).</summary>
    public void Show(string _winner, long _result, WorldCup _worldCup, long _paid) =>
        Open(_winner, Str_desc.Replace("'N'", _winner, StringComparison.Ordinal).Replace("'W'", _result.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), _worldCup, _paid);

    /// <summary>The grid's form: no win count.</summary>
    public void ShowGrid(string _winner, WorldCup _worldCup, long _paid) => Open(_winner, "", _worldCup, _paid);

    private void Open(string winner, string desc, WorldCup cup, long paid)
    {
        base.Show();
        Clear();
        LoadedWorldCup = cup;
        nameText.Text = winner;
        descText.Text = desc;
        if (commentInput.Placeholder is { } placeholder) placeholder.Text = Str_input.Replace("'N'", winner, StringComparison.Ordinal);
        rewardGO.SetActive(paid > 0);
        // without the reward line the window closes up over the confirm button
        mainRect.SizeDelta = new System.Numerics.Vector2(mainRect.SizeDelta.X, paid > 0 ? FullHeight : FullHeight - RewardHeight);
        rewardText.Text = "+" + paid.ToString(CultureInfo.InvariantCulture) + "G";
        var mine = ++request;
        var hub = Hub;
        this.Run(async () =>
        {
            if (await hub.CandidatePicture(winner) is { } texture && mine == request) picture.Show(texture);
        });
        mainRect.Scale = new System.Numerics.Vector2(0.7f);
        Tween.Scale(mainRect, 1f, 0.3f, Ease.OutBack);
        AudioManager.InstanceOrNull?.PlayYeah();
    }

    /// <summary>True when the window shows the reward group.</summary>
    public bool ShowsReward => rewardGO.ActiveSelf;

    public void OnClick()
    {
        var typed = commentInput.Text;
        if (typed.Trim().Length > 0 && LoadedWorldCup is { } cup && GameApp.Current is { } app)
        {
            var community = Community.CommunityHub.Of(app);
            var target = Community.CommentTarget.Cup(cup.Key);
            if (target.IsValid) community.Forget(() => community.Send(target, typed));
        }
        Hide();
    }

    public override void Hide()
    {
        base.Hide();
        Clear();
    }

    private void Clear()
    {
        request++;
        picture.Clear();
        nameText.Text = "";
        descText.Text = "";
        commentInput.Text = "";
        LoadedWorldCup = null;
    }
}
