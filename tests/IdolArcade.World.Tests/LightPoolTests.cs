using IdolArcade.World.Art;

namespace IdolArcade.World.Tests;

/// <summary>The painter's pool is shared by every drawing in the process: these run with nothing else drawing.</summary>
[CollectionDefinition(nameof(LightPoolTests), DisableParallelization = true)]
[Collection(nameof(LightPoolTests))]
public class LightPoolTests
{
    [Fact]
    public void A_stage_that_drew_its_pictures_leaves_no_light_buffers_behind()
    {
        // kept, they were some 90 MiB a game held for the rest of the run after seeding a fresh folder
        _ = DemoWorld.MakeCatalogue(DemoWorld.DefaultSeed, null, null, draw: true);
        Assert.Equal(0, Light.SpareCount);
        // the sample photos go up to 3000 x 2000: their light alone was 72 MiB held after a first launch
        _ = SamplePictures.Draw();
        Assert.Equal(0, Light.SpareCount);
    }
}
