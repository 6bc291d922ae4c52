using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Main;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Backend;

/// <summary>The catalogue as a hand edit or a broken build may leave it, read by a fresh start-up.</summary>
public class CatalogueShapeTests
{
    // the stored catalogue → the group keys the start-up keeps
    [Theory]
    [InlineData("\"x\"", "")]
    [InlineData("5", "")]
    [InlineData("true", "")]
    [InlineData("""["a", "b"]""", "")]
    [InlineData("""{ "A": "x", "B": { "Key": "B", "Name": "비" } }""", "B")]
    [InlineData("""{ "A": { "Key": "A", "Name": 5 }, "B": { "Key": "B", "Members": "not a list" } }""", "")]
    [InlineData("""{ "A": { "Key": "A", "Name": "에이", "FC": "1e400", "No1": [1] }, "B": 3 }""", "")]
    [InlineData("""{ "A": { "Key": "A", "Name": "<b>에이</b>", "Members": { "0": "하나", "x": "둘" } } }""", "")]
    public async Task Any_shape_of_the_catalogue_starts_to_the_main_screen(string catalogue, string kept)
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        try
        {
            // the folder as another run left it, before this process has read any record
            using (var services = CloudServices.OpenEmbedded(folder, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance, new AuthOptions { Pbkdf2Iterations = 1_000 }))
                await services.Database.Reference(CloudCaller.Admin, "GroupInfo").SetRawJsonValueAsync(catalogue);
            using var f = new GameFixture(dataFolder: folder);
            f.StartToMain();
            Assert.True(MainCanvas.Instance!.IsCanvasShown);
            Assert.Equal(kept, string.Join(",", IdolArcade.App.AppManager.GroupInfoDic!.Keys.Order(StringComparer.Ordinal)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
