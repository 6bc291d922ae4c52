using IdolArcade.App;

namespace IdolArcade.Games;

/// <summary>The quiz screens for the screen gallery, with a fixture quiz and no server behind them.</summary>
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
        yield return new("QuizCanvas_Round", _ => Show(-1));
        // the right answer sits on the third button in the gallery's order
        yield return new("QuizCanvas_Right", _ => Show(2));
        yield return new("QuizCanvas_Wrong", _ => Show(0));
        yield return new(nameof(ScoreWindow), _ =>
        {
            var quiz = Show(2);
            // eight rounds cleared over three groups: the breakdown shows every line with a number in it
            var title = quiz.title;
            title.successCnt = 8;
            title.roundCoin = 150;
            title.levelCoin = 60;
            title.TotalCoin = 210;
            title.TotalXp = 47;
            ScoreWindow.Instance!.Show(title, 2, quiz);
        });
    }

    private static QuizCanvas Show(int answer)
    {
        var canvas = QuizCanvas.Instance!;
        canvas.ShowForGallery(Fixture(), GameArt.Stage(), answer);
        return canvas;
    }
}
