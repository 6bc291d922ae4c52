namespace IdolArcade.WorldCups;

/// <summary>What a finished play came to: the winner's new win count (0 when none was written) and the coins paid.</summary>
public readonly record struct CupOutcome(string Winner, long Count, long Paid);

/// <summary>
/// The end of a play, shared by the bracket and the grid: judged on the server clock at the finish,
/// the win count is written and waited for, then the first finish stores its marker and, before the
/// deadline, takes its reward. It captures all it needs, so it runs to its end whatever the screens do.
/// </summary>
public static class CupEnding
{
    public static async Task<CupOutcome> Finish(WorldCupHub hub, WorldCup cup, string winner, bool grid)
    {
        hub.SyncCleared();
        var first = !hub.ClearWorldCupKeys.Contains(cup.Key);
        var plan = CupRow.Finish(cup, grid, first, hub.ServerNow);
        var count = plan.SendCount ? await hub.OnMain(hub.Service.SubmitResult_WorldCup(cup, winner)) : 0;
        long paid = 0;
        if (plan.StoreMarker)
        {
            // the device remembers it for the rest of the run even when the write fails
            hub.ClearWorldCupKeys.Add(cup.Key);
            var marked = await hub.OnMain(hub.Service.SetClearWorldCupKey(cup.Key, plan.Pay));
            // the device copy follows the committed total by itself
            if (marked.CoinTotal != null) paid = plan.Pay;
        }
        return new CupOutcome(winner, count, paid);
    }
}
