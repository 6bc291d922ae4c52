/*
 * Taps the mailbox button of the running game and checks that a message's coins and hearts reach
 * the server's totals once, and that the device ends up showing those totals. A test puts messages
 * under the player's node, loads that node again or lets the listener hear them, taps, and steps
 * the loop until the button is no longer blocked. Results are read twice, from the database
 * through the Stored helpers and from Home, because a payment must agree in both places. Failures
 * come from the FailWhen hook, and other devices are played by writing to the database directly.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Mailbox;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Mailbox;

public class MailboxTests
{
    /// <summary>
    /// Looked up on each use, so it belongs to the game now running and not to one from an earlier
    /// test.
    /// </summary>
    private static MessageButton Button => Home.mesBtn!;

    /// <summary>Stores messages in the player's mailbox and loads the player's node again, as a restart would.</summary>
    private static void Mail(GameFixture f, params (string Key, int Coin, int Hearts)[] messages)
    {
        // With two dollar signs only double braces insert values, and single ones stay as JSON.
        // The \n is kept as two characters here and becomes a line break when the JSON is read,
        // which the body check in the first test relies on.
        foreach (var (key, coin, hearts) in messages)
            Put(f, MyNode(f) + "/Mes/" + key, $$"""{ "Key": "{{key}}", "Title": "제목 {{key}}", "Body": "첫 줄\n둘째 줄", "Coin": {{coin}}, "Energy": {{hearts}} }""");
        Reload(f);
    }

    private static void Reload(GameFixture f)
    {
        // The load needs the main loop to be stepped, so it is started there and then stepped
        // until the task has ended and Home reports everything loaded.
        var load = f.OnMainLoop(Home.LoadUserData);
        Assert.True(f.StepUntil(() => load.IsCompleted && Home.AllLoaded), "the player's node did not load again");
    }

    /// <summary>
    /// Reads the server's value and not the device's copy. The cast needs a whole number to be
    /// there, so this cannot be used once the private record has been removed or spoilt.
    /// </summary>
    private static long StoredCoins(GameFixture f) => (long)f.Backend.Ref(MyNode(f) + "/Prvt/Coin").GetValueAsync().GetAwaiter().GetResult().Value!;

    private static long StoredHearts(GameFixture f) => (long)f.Backend.Ref(MyNode(f) + "/Prvt/Energy").GetValueAsync().GetAwaiter().GetResult().Value!;

    /// <summary>
    /// Counts the raw children of the node, so an entry the game cannot read as a message would be
    /// counted as well.
    /// </summary>
    private static long StoredMessages(GameFixture f) => f.Backend.Ref(MyNode(f) + "/Mes").GetValueAsync().GetAwaiter().GetResult().ChildrenCount;

    /// <summary>
    /// The button is also unblocked before a tap has begun, so many waits below join this with the
    /// outcome they expect.
    /// </summary>
    private static bool Settled() => !Button.isBlock;

    /// <summary>
    /// Does nothing to a notice that is missing or already hidden, but steps one frame either way.
    /// </summary>
    private static void CloseNotice(GameFixture f)
    {
        if (NoticeWindow.Exists && NoticeWindow.Instance!.IsCanvasShown) NoticeWindow.Instance.OnClick();
        f.Host.Step();
    }

    [Fact]
    public async Task Every_reward_counts_however_fast_the_taps_come_and_whatever_else_changes_the_coins()
    {
        using var f = Start();
        Mail(f, ("m1", 3000, 3), ("m2", 3000, 3));
        var coins = StoredCoins(f);
        var hearts = StoredHearts(f);
        Assert.True(Button.Node.ActiveSelf);
        Assert.Equal("2", Button.countText!.Text);

        // two taps before the first answer: one message opens
        Tap(f, Button.Node);
        Tap(f, Button.Node);
        // another device pays coins while the collection is under way
        await f.Backend.Ref(MyNode(f) + "/Prvt/Coin").RunTransactionAsync(d =>
        {
            // Runs on the value held by the server, so this payment and the one from the
            // collection add up, and neither overwrites the other.
            d.Value = (long)d.Value! + 1000;
            return IdolArcade.Cloud.Database.TransactionOutcome.Success(d);
        });
        Assert.True(f.StepUntil(Settled));
        Assert.Equal("1", Button.countText.Text);
        // One message left after two quick taps shows that the second tap collected nothing.
        Assert.Equal(1, StoredMessages(f));
        Assert.Equal("제목 m1", NoticeWindow.Instance!.TitleText.Text);
        Assert.Equal("첫 줄\n둘째 줄", NoticeWindow.Instance.BodyText.Text);
        CloseNotice(f);

        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && Home.messages.Count == 0));
        // 1000 from the other device and twice 3000 from the messages. A collection that wrote
        // back a total read earlier would lose the 1000.
        Assert.Equal(coins + 1000 + 6000, StoredCoins(f));
        Assert.Equal(hearts + 6, StoredHearts(f));
        // the device shows what the server committed
        Assert.Equal(coins + 7000, Home.Coin);
        Assert.Equal(hearts + 6, Home.Energy);
        Assert.Equal(0, StoredMessages(f));
        Assert.False(Button.Node.ActiveSelf);
    }

    [Fact]
    public void A_message_whose_removal_fails_pays_nothing_stays_and_is_paid_once_later()
    {
        using var f = Start();
        Mail(f, ("m1", 3000, 2));
        var coins = StoredCoins(f);
        var hearts = StoredHearts(f);
        // Fails only the collecting operation, so loading and the other calls keep working.
        f.App.CloudLink.FailWhen = op => op == "CollectMessage";
        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance!.IsShowing));
        Assert.Equal(ErrorNotice.ServerError, ErrorNoticeWindow.Instance!.Kind);
        // Payment and removal stand or fall together: after the failure the server's coins, the
        // device's coins, the stored message, the list and the count are all as before.
        Assert.Equal(coins, StoredCoins(f));
        Assert.Equal(coins, Home.Coin);
        Assert.Equal(1, StoredMessages(f));
        Assert.Single(Home.messages);
        Assert.Equal("1", Button.countText!.Text);
        ErrorNoticeWindow.Instance.OnClick();

        f.App.CloudLink.FailWhen = null;
        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && Home.messages.Count == 0));
        // a restart does not bring the message back
        Reload(f);
        Assert.Empty(Home.messages);
        Assert.False(Button.Node.ActiveSelf);
        // 3000 and not 6000, so the failed first try left no payment behind that the second could
        // double.
        Assert.Equal(coins + 3000, StoredCoins(f));
        Assert.Equal(hearts + 2, StoredHearts(f));
    }

    // the private record as stored: missing, or coins that are not a number
    [Theory]
    [InlineData(null)]
    [InlineData("""{ "Coin": "lots", "Energy": 3 }""")]
    public async Task A_private_record_that_does_not_read_gets_nothing_written(string? record)
    {
        using var f = Start();
        Mail(f, ("m1", 3000, 2));
        // The record is spoilt after Mail has loaded the player, so the device still holds good
        // values and only the collection meets the bad record.
        var prvt = f.Backend.Ref(MyNode(f) + "/Prvt");
        if (record == null) await prvt.RemoveValueAsync();
        else await prvt.SetRawJsonValueAsync(record);
        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance!.IsShowing));
        // The message must stay when the reward cannot be added, or the player would lose it
        // unpaid.
        Assert.Equal(1, StoredMessages(f));
        Assert.Single(Home.messages);
        var after = await prvt.GetValueAsync();
        // no partial record made, nothing of a bad one changed
        if (record == null) Assert.False(after.Exists);
        else Assert.Equal("lots", after.Child("Coin").Value);
    }

    [Fact]
    public async Task A_message_collected_on_another_device_is_dropped_and_the_device_follows_the_server()
    {
        using var f = Start();
        // the mailbox does not hear the other device (its listener is down), so the tap finds out
        f.App.CloudLink.FailWhen = op => op == "ListenMessages";
        // Mail loads the player again with the hook already set, so the listener fails during that
        // load as well.
        Mail(f, ("m1", 3000, 0), ("m2", 100, 0));
        var coins = StoredCoins(f);
        // the other device took m1 and was paid for it
        await f.Backend.Ref(MyNode(f) + "/Mes/m1").RemoveValueAsync();
        await f.Backend.Ref(MyNode(f) + "/Prvt/Coin").SetValueAsync(coins + 3000);
        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && Home.messages.Count == 1));
        // Only the other device's 3000 is there: m1 is not paid a second time, and m2, worth 100,
        // is not opened in its place by the same tap.
        Assert.Equal(coins + 3000, StoredCoins(f));
        // The device last loaded the lower total, so it has to take over the server's value even
        // though this tap paid nothing.
        Assert.Equal(coins + 3000, Home.Coin);
        Assert.False(NoticeWindow.Exists && NoticeWindow.Instance!.IsCanvasShown);
        Assert.Equal("1", Button.countText!.Text);
        Assert.Equal("m2", Home.messages[0].Key);
    }

    [Fact]
    public async Task A_message_sent_while_the_game_runs_shows_at_once_and_one_taken_elsewhere_goes()
    {
        using var f = Start();
        Assert.False(Button.Node.ActiveSelf);
        var coins = StoredCoins(f);

        // a reward arrives (an adopted post), no restart
        Put(f, MyNode(f) + "/Mes/r1", """{ "Key": "r1", "Title": "채택 보상", "Body": "b", "Coin": 3000, "Energy": 0 }""");
        Assert.True(f.StepUntil(() => Button.Node.ActiveSelf && Button.countText!.Text == "1"), "the mailbox did not hear the new message");
        Put(f, MyNode(f) + "/Mes/r2", """{ "Key": "r2", "Title": "편지", "Body": "b", "Coin": 100, "Energy": 0 }""");
        Assert.True(f.StepUntil(() => Button.countText!.Text == "2"));

        // another device takes r1: it goes from the list, and the tap opens r2
        await f.Backend.Ref(MyNode(f) + "/Mes/r1").RemoveValueAsync();
        Assert.True(f.StepUntil(() => Button.countText!.Text == "1"));
        // The removal by the other device drops r1 only, and the next tap must open what is left.
        Assert.Equal(["r2"], Home.messages.Select(m => m.Key));
        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && Home.messages.Count == 0));
        Assert.Equal("편지", NoticeWindow.Instance!.TitleText.Text);
        Assert.Equal(coins + 100, StoredCoins(f));
        // Gives late listener events a few frames to arrive, after which the button must still be
        // hidden.
        f.Host.Step(5);
        Assert.False(Button.Node.ActiveSelf);
    }

    // coins and hearts attached, what the server's totals gain
    [Theory]
    [InlineData(3000, 3, 3000, 3)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-500, -2, 0, 0)]
    [InlineData(0, 5, 0, 5)]
    [InlineData(int.MaxValue, 2000, int.MaxValue, PrivateUser.MaxEnergy - 10)]
    public void A_message_pays_what_it_carries_above_zero(int coin, int hearts, long coinGain, long heartGain)
    {
        using var f = Start();
        Mail(f, ("m1", coin, hearts));
        var coins = StoredCoins(f);
        var before = StoredHearts(f);
        // The heart limit case depends on this start: 10 + 2000 is cut to MaxEnergy, a gain of
        // MaxEnergy - 10.
        Assert.Equal(10, before);
        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && Home.messages.Count == 0));
        // Negative rewards gain 0 and take nothing away. The sum is made in long, so int.MaxValue
        // on top of the starting coins does not wrap.
        Assert.Equal(coins + coinGain, StoredCoins(f));
        Assert.Equal(before + heartGain, StoredHearts(f));
        Assert.Equal(before + heartGain, Home.Energy);
        // every message is shown, with or without a reward
        Assert.True(NoticeWindow.Instance!.IsCanvasShown);
        Assert.False(Button.Node.ActiveSelf);
    }

    [Fact]
    public void Hearts_from_a_message_add_to_the_hearts_earned_by_time()
    {
        using var f = Start();
        // two hearts stored 1000 s ago: three more came by time on the device, none of them on the server yet
        Put(f, MyNode(f) + "/Mes/m1", """{ "Key": "m1", "Title": "t", "Body": "b", "Coin": 0, "Energy": 3 }""");
        // The stamp is counted back from the backend's clock, which the hearts earned by time are
        // measured against here. It is set before the reload so that the load finds it.
        f.SetStoredHearts(2, (f.Backend.ServerTime - TimeSpan.FromSeconds(1000)).Ticks);
        Reload(f);
        Assert.Equal(5, Home.Energy);
        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && Home.messages.Count == 0));
        // 2 stored, 3 earned by time and 3 from the message make 8. Adding to the stored number
        // alone would give 5 and lose the earned ones.
        Assert.Equal(8, StoredHearts(f));
        Assert.Equal(8, Home.Energy);
        // a restart finds the same hearts: the stamp moved with them
        Reload(f);
        // With the old stamp left in place, the 1000 seconds would be counted again and the total
        // would rise above 8.
        Assert.Equal(8, Home.Energy);
    }

    [Fact]
    public void The_stored_key_is_where_a_message_is_removed_from_whatever_its_record_says()
    {
        using var f = Start();
        // Written without Mail, which would use the same key for the node and the record. Removing
        // by the record's key would look under "other" and leave k1 to be paid again.
        Put(f, MyNode(f) + "/Mes/k1", """{ "Key": "other", "Title": "t", "Body": "b", "Coin": 10, "Energy": 0 }""");
        Reload(f);
        var coins = StoredCoins(f);
        Tap(f, Button.Node);
        Assert.True(f.StepUntil(() => Settled() && Home.messages.Count == 0));
        Assert.Equal(0, StoredMessages(f));
        Assert.Equal(coins + 10, StoredCoins(f));
    }

    [Fact]
    public void The_mailbox_button_moves_aside_while_the_coin_offer_is_shown()
    {
        using var f = Start();
        Mail(f, ("m1", 1, 0));
        Assert.Equal(Button.Slot1, Button.Node.AnchoredPosition);
        Home.adRewardBtn!.Show("500");
        // Read without stepping a frame, so the button has to move within the Show and Hide calls
        // themselves.
        Assert.Equal(Button.Slot2, Button.Node.AnchoredPosition);
        Home.adRewardBtn.Hide();
        Assert.Equal(Button.Slot1, Button.Node.AnchoredPosition);
    }

    [Fact]
    public void A_new_player_finds_the_welcome_mail_once()
    {
        var folder = NewFolder();
        try
        {
            // The first game only seeds the welcome messages. Its block ends before the second
            // game opens the same folder, so the two never hold it at the same time.
            using (var seed = new GameFixture(dataFolder: folder))
            {
                seed.App.Start();
                Assert.True(seed.StepUntil(() => seed.Backend.BackendIsInited));
                // The entry w2 is a plain text and not a message, so the new player must receive
                // only w1 and w3, both in the list and in the stored mailbox.
                Put(seed, MailboxService.WELCOME, """
                    { "w1": { "Key": "w1", "Title": "환영", "Body": "b", "Coin": 3000, "Energy": 3 },
                      "w2": "not a message",
                      "w3": { "Key": "w3", "Title": "편지", "Body": "b", "Coin": 0, "Energy": 0 } }
                    """);
            }
            // Declared inside the try, so the game is disposed before the finally block deletes
            // its folder.
            using var f = new GameFixture(dataFolder: folder);
            f.StartToMain();
            Assert.True(f.StepUntil(() => Home.messages.Count == 2));
            Assert.Equal(["w1", "w3"], Home.messages.Select(m => m.Key));
            Assert.Equal(2, StoredMessages(f));
            Assert.Equal("2", Button.countText!.Text);
            Tap(f, Button.Node);
            Assert.True(f.StepUntil(() => Settled() && Home.messages.Count == 1));
            // the same player loading again gets no second copy
            Reload(f);
            // The extra frames leave time for a second welcome copy to show up, which would raise
            // the one remaining message to more.
            f.Host.Step(10);
            Assert.Single(Home.messages);
            Assert.Equal(1, StoredMessages(f));
        }
        finally
        {
            DeleteFolder(folder);
        }
    }
}
