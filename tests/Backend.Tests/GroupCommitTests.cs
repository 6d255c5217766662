using Quorvale.Backend.Db;

namespace Quorvale.Backend.Tests;

/// <summary>Writes that arrive while one runs commit together: each keeps its own outcome, and a bad one costs the others nothing.</summary>
public sealed class GroupCommitTests
{
    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Queued_writes_commit_together_each_with_its_own_answer_and_survive_a_restart(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        const string Board = "Group";
        var ids = Enumerable.Range(0, 40).Select(_ => TestBackend.NewDeviceId()).ToArray();
        const int Refused = 7, Broken = 23; // one body refuses after writing, one fails in the database
        string blockerId = TestBackend.NewDeviceId();
        var answers = new Task<int>[ids.Length];
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        using (var s = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection))
        {
            Task<int> Post(string id, long score, Func<WriteTx, Task>? after = null)
            {
                var rec = Rules.WriteRecord(["Ranking", Board, id])!;
                return s.WriteAsync(rec.LockKeys, async tx =>
                {
                    await tx.ClaimOwnerAsync(id, "uid-" + id);
                    tx.ReplaceRecord(rec, BoardCountTests.Entry(score));
                    if (after != null) await after(tx);
                    return (int)-score;
                }, durable: score % 2 == 0);
            }

            // The first write holds the writer until every other one has been queued behind it (a write is queued
            // before its call returns), so on SQLite the forty run as the next transaction together.
            var blocker = Post(blockerId, -1000, _ => gate.Task);
            for (int i = 0; i < ids.Length; i++)
                answers[i] = Post(ids[i], -i, i switch
                {
                    Refused => _ => throw new BadRequestException("refused after its writes"),
                    Broken => tx => tx.QueryAsync("INSERT INTO owners (id, uid) VALUES (@id, 'someone else')", ("id", ids[Broken])),
                    _ => null,
                });
            gate.SetResult();
            Assert.Equal(1000, await blocker);

            for (int i = 0; i < ids.Length; i++)
            {
                if (i == Refused) await Assert.ThrowsAsync<BadRequestException>(() => answers[i]);
                else if (i == Broken) await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => answers[i]);
                else Assert.Equal(i, await answers[i]);
            }
            // The failed writes left nothing behind, not even the owners they claimed.
            Assert.Null(await s.OwnerOfAsync(ids[Refused]));
            Assert.Null(await s.OwnerOfAsync(ids[Broken]));
        }

        // After a restart of the store: every answered write is there, with its owner, and the counts agree.
        using (var s = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection))
        {
            var stored = (await s.BoardAsync(Board, null, null, null, fromEnd: false)).Select(e => e.Id).ToHashSet();
            var expected = ids.Where((_, i) => i != Refused && i != Broken).Append(blockerId).ToHashSet();
            Assert.Equal(expected.Order(), stored.Order());
            Assert.Equal(expected.Count, await s.CountBoardAsync(Board, null, null));
            Assert.Equal(20, await s.CountBoardAsync(Board, null, -20)); // -20 … -39 but the broken -23, and the blocker's -1000
            foreach (var id in expected) Assert.Equal("uid-" + id, await s.OwnerOfAsync(id));
            Assert.Null(await s.OwnerOfAsync(ids[Refused]));
        }
    }

    [Fact]
    public async Task A_store_closed_while_a_batch_is_written_lets_it_finish_and_fails_the_writes_after_it()
    {
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite);
        const string Board = "Closing";
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        string first = TestBackend.NewDeviceId(), late = TestBackend.NewDeviceId();
        Task closed;
        Task<int> held, after;
        var s = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection);
        Task<int> Post(SqlStore store, string id, long score, Task? wait = null)
        {
            var rec = Rules.WriteRecord(["Ranking", Board, id])!;
            return store.WriteAsync(rec.LockKeys, async tx =>
            {
                tx.ReplaceRecord(rec, BoardCountTests.Entry(score));
                if (wait != null) await wait;
                return 1;
            }, durable: true);
        }
        // The first write holds the writer on a pool thread while the store is closed from another, and one more is
        // queued behind it: the drainer writes it before it lets the writer go. A write after the close fails on
        // its own. Before, the close pulled the writer from under the batch and the pool thread's release crashed
        // the process.
        held = Post(s, first, -5, gate.Task);
        var closing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        closed = Task.Run(() => { closing.SetResult(); s.Dispose(); });
        await closing.Task;
        after = Post(s, late, -6);
        gate.SetResult();
        Assert.Equal(1, await held);
        await closed;
        Assert.Equal(1, await after);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => Post(s, TestBackend.NewDeviceId(), -7));
        s.Dispose(); // a second close does nothing

        using var again = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection);
        var stored = (await again.BoardAsync(Board, null, null, null, fromEnd: false)).Select(e => e.Id).ToList();
        Assert.Equal(new[] { first, late }.Order(), stored.Order());
    }
}
