using IdolArcade.App;
using IdolArcade.Backend;

namespace IdolArcade.Main;

/// <summary>The games tab with fixture missions, for the screen gallery.</summary>
public static class GamesGallery
{
    /// <summary>Missions in every state: fresh, under way, a combo one, one ready to claim.</summary>
    public static void FillMissions()
    {
        (TypeOfGame Game, string Name, int Goal, int Value)[] fixtures =
        [
            (TypeOfGame.SameCard, GameItem.Combo, 30, 12),
            (TypeOfGame.IntroSong, GameItem.ClearRound, 40, 40),
            (TypeOfGame.ZoomedInFace, GameItem.ClearRound, 50, 5),
            (TypeOfGame.Quiz, GameItem.ClearRound, 30, 28),
            (TypeOfGame.SlidingPuzzle, GameItem.ClearRound, 40, 0),
        ];
        foreach (var (game, name, goal, value) in fixtures)
            if (GameItem.GameItemDic.TryGetValue(game.ToString(), out var item))
                item.mission = new Mission { Key = game.ToString(), Name = name, Goal = goal, Value = value, Reward = goal * 100 };
    }

    /// <summary>The ticker under the cup entry, with the gallery world's lines (left as it is without a world).</summary>
    public static void PlayNews(GameApp app)
    {
        if (app.Options.Gallery?.Node(WorldCups.WorldCupService.UPDATED) is not System.Text.Json.Nodes.JsonObject lines) return;
        if (GameController.InstanceOrNull?.worldCupNews is not { } news) return;
        var parsed = new List<WorldCups.CupNews>();
        foreach (var (_, line) in lines)
            if (line is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var text)) parsed.Add(WorldCups.CupNews.Parse(text));
        if (parsed.Count > 0) news.Play(parsed);
    }
}
