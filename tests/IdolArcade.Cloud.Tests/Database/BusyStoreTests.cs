using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class BusyStoreTests
{
    /// <summary>A shared store whose first commits are kept out by other writers, as PostgreSQL reports it.</summary>
    private sealed class BusyStorage(MemoryCloudStorage inner, int refusals) : ICloudStorage
    {
        private int refused;
        public bool IsShared => true;
        /// <summary>The number of changes of each commit that got in.</summary>
        public List<int> Committed { get; } = [];
        public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem) => inner.Read(under, leaf, problem);

        public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
        {
            if (changes.Count > 0 && refused++ < refusals) throw new CloudException(StorageFault.InUse, "kept out by other writers");
            var stale = inner.Commit(changes, guards);
            if (stale.Count == 0 && changes.Count > 0) Committed.Add(changes.Count);
            return stale;
        }

        public void Dispose() => inner.Dispose();
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(50, false)]
    public async Task A_batch_kept_out_by_other_writers_goes_again_whole_and_fails_whole_when_it_never_gets_in(int refusals, bool commits)
    {
        var store = new BusyStorage(new MemoryCloudStorage(shared: true), refusals);
        var gated = new GatedStorage(store);
        await using var db = CloudDatabase.Open(gated);
        gated.Close();
        var hold = db.Ref("hold").SetValueAsync(0);
        await gated.WaitEnteredAsync();
        // these share the next batch
        var writes = Enumerable.Range(0, 20).Select(i => db.Ref($"likes/{i}").SetValueAsync(true)).ToList();
        gated.Release();
        await Task.WhenAll(writes.Append(hold).Select(t => t.ContinueWith(_ => { })));
        if (commits)
        {
            Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully));
            // never write by write: the hold in one commit, the twenty in the next
            Assert.Equal(2, store.Committed.Count);
        }
        else
        {
            Assert.All(writes, w => Assert.Equal(CloudErrorKind.Storage, ((CloudException)w.Exception!.InnerException!).Kind));
            Assert.Empty(store.Committed);
        }
    }
}
