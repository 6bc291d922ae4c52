/*
 * Feeds malformed JSON, built by RecordFuzz from a sample of each record type, to the readers in
 * RecordJson and then to a running game. The theory turns a type name into a sample and hands it
 * to Check, which tests the whole read and the member-by-member read on every variant. The last
 * test puts the variants where the game finds them: group entries in the data folder before
 * start-up, then player records one by one while the game runs.
 */
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Games;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using IdolArcade.WorldCups;

namespace IdolArcade.Tests.Backend;

/// <summary>Every record the game reads, in malformed variants made from its shape.</summary>
public class RecordFuzzTests
{
    /// <summary>
    /// Names stand in for the types, so each record is its own test case. A name added here also
    /// needs a case in the switch below, whose default throws.
    /// </summary>
    public static TheoryData<string> RecordTypes => new()
    {
        nameof(User), nameof(PrivateUser), nameof(AchvData), nameof(GroupInfo), nameof(Mission), nameof(Message),
        nameof(PopUp), nameof(Cookie), nameof(Quiz), nameof(Face), nameof(IntroSong), nameof(WorldCup),
    };

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void Every_variant_reads_whole_or_not_at_all_and_member_by_member_costs_only_the_bad_member(string type)
    {
        switch (type)
        {
            case nameof(User): Check(User.NewPlayer("u1")); break;
            case nameof(PrivateUser): Check(new PrivateUser()); break;
            case nameof(AchvData): Check(new AchvData()); break;
            case nameof(GroupInfo): Check(new GroupInfo { Key = "A", Members = ["하나"] }); break;
            case nameof(Mission): Check(new Mission()); break;
            case nameof(Message): Check(new Message()); break;
            case nameof(PopUp): Check(new PopUp()); break;
            case nameof(Cookie): Check(new Cookie()); break;
            case nameof(Quiz): Check(new Quiz()); break;
            case nameof(Face): Check(new Face()); break;
            case nameof(IntroSong): Check(new IntroSong()); break;
            case nameof(WorldCup): Check(new WorldCup()); break;
            default: throw new ArgumentException(type);
        }
    }

    /// <summary>
    /// The new() constraint supplies the blank record whose defaults stand in for members that
    /// can't be read.
    /// </summary>
    private static void Check<T>(T sample) where T : class, new()
    {
        foreach (var v in RecordFuzz.Of(sample))
        {
            // a whole read either gives the record or none; it never throws
            _ = RecordJson.TryRead<T>(v.Json);
            // Text opening with a brace must give a record, and any member reported bad must be
            // the one this variant damaged. A variant that still reads cleanly reports none and
            // passes too. Anything else, such as a list or a number, must give null.
            var record = RecordJson.ReadMembers(v.Json, () => new T(), out var bad);
            if (v.Json.StartsWith('{'))
            {
                Assert.NotNull(record);
                Assert.All(bad, m => Assert.Equal(v.Member, m));
            }
            else
            {
                Assert.Null(record);
            }
        }
    }

    [Fact]
    public async Task The_start_up_and_other_players_records_survive_every_variant()
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        try
        {
            var groups = RecordFuzz.Of(new GroupInfo { Key = "A", Name = "에이", Members = ["하나"] }).ToList();
            var users = RecordFuzz.Of(User.NewPlayer("zzfuzzplayer")).ToList();
            // This block closes the engine before the game opens the same folder, so the bad
            // catalogue is already stored at start-up.
            using (var services = CloudServices.OpenEmbedded(folder, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance, new AuthOptions { Pbkdf2Iterations = 1_000 }))
            {
                var root = services.Database.Reference(CloudCaller.Admin, "");
                // The variants are pasted in as raw text under G0, G1 and so on, so each must be
                // valid JSON by itself or the whole catalogue would not parse.
                var catalogue = "{" + string.Join(",", groups.Select((g, i) => $"\"G{i}\": {g.Json}")) + "}";
                await root.Child("GroupInfo").SetRawJsonValueAsync(catalogue);
            }
            using var f = new GameFixture(dataFolder: folder);
            f.StartToMain();
            Assert.True(MainCanvas.Instance!.IsCanvasShown);
            // the readable entries are kept, the others skipped
            Assert.NotEmpty(IdolArcade.App.AppManager.GroupInfoDic!);

            for (var i = 0; i < users.Count; i++)
            {
                // A separate id for each variant keeps one read from being answered with an
                // earlier variant's record.
                var uid = "zzfuzz" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await f.Backend.Ref(f.Backend.UserPath(uid)! + "/Pub").SetRawJsonValueAsync(users[i].Json);
                var read = f.Finish(f.Backend.Groups.GetPublicUser(uid));
                // The read must succeed even where the variant leaves no player to show; a null
                // value is accepted below, a failed read is not.
                Assert.True(read.Ok, users[i].Name);
                var got = read.Value;
                // an object with members always shows the player, with defaults where a member is bad (an empty
                // object is no node at all in the tree, and a stored list is an object keyed by index)
                if (users[i].Json.StartsWith('{') && users[i].Json != "{}") Assert.True(got != null, users[i].Name);
                if (got != null) Assert.NotNull(got.Nic);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
