using IdolArcade.App;

namespace IdolArcade.Games;

/// <summary>The quiz screens for the screen gallery: the gallery world's quiz with its picture, or a fixture quiz without a world.</summary>
public static class QuizGallery
{
    public static Quiz Fixture() => new()
    {
        Key = "7",
        Group = "LUMIPOP",
        Q = "루미팝의 데뷔 앨범 타이틀곡은 무엇일까요?\\n(첫 번째 미니 앨범)",
        R = "별빛 서커스",
        W1 = "민트 초코 러브",
        W2 = "하늘 정거장",
        W3 = "우주 소풍",
        Desc = "데뷔 앨범 「첫 번째 별」의 타이틀곡은\n'별빛 서커스'였어요!",
        RC = 30,
        WC = 20,
    };

    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("QuizCanvas_Round", app => Show(app, -1));
        // the right answer sits on the third button in the gallery's order
        yield return new("QuizCanvas_Right", app => Show(app, 2));
        yield return new("QuizCanvas_Wrong", app => Show(app, 0));
        yield return new(nameof(ScoreWindow), app => Show(app, 2, quiz =>
        {
            // a player whose first pick is the quiz's group; eight rounds cleared over three groups: the
            // breakdown shows every line with a number in it
            if (Main.MainCanvas.Exists) Main.MainCanvas.Instance!.publicUser.P1 = quiz.curQuiz?.Group ?? Fixture().Group;
            var title = quiz.title;
            title.successCnt = 8;
            title.roundCoin = 150;
            title.levelCoin = 60;
            title.TotalCoin = 210;
            title.TotalXp = 47;
            ScoreWindow.Instance!.Show(title, 2, quiz);
        }));
    }

    /// <summary>The world's first quiz of the group with a picture of its own, once the picture is in; without a world, the fixture.</summary>
    private static void Show(GameApp app, int answer, Action<QuizCanvas>? then = null)
    {
        var canvas = QuizCanvas.Instance!;
        var world = app.Options.Gallery;
        var quiz = world?.ReadAll<Quiz>(Quiz.ROOT + "/" + Fixture().Group + "/" + Quiz.DATA).FirstOrDefault(q => q.Url.Length > 0 && q.Desc.Length > 0);
        if (quiz == null)
        {
            canvas.ShowForGallery(Fixture(), GameArt.Stage(), answer);
            then?.Invoke(canvas);
            return;
        }
        canvas.Run(async () =>
        {
            canvas.ShowForGallery(quiz, await GalleryWorld.Picture(quiz.Url) ?? GameArt.Stage(), answer);
            then?.Invoke(canvas);
        });
    }
}
