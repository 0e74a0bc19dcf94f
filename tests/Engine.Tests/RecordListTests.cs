/*
 * Pins down RecordList, a list that holds its newest entries up to a limit and drops the oldest,
 * while Total goes on counting what was added. The tests add rising integers, so a value also
 * tells when it was added and the expected contents can be worked out by arithmetic. They cover
 * the limit being reached, changed and cleared, and the ban on adding during a walk.
 */
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class RecordListTests
{
    [Theory]
    // limit, entries added, entries kept (oldest first)
    [InlineData(4, 0, new int[0])]
    [InlineData(4, 3, new[] { 1, 2, 3 })]
    [InlineData(4, 4, new[] { 1, 2, 3, 4 })]
    [InlineData(4, 5, new[] { 2, 3, 4, 5 })]
    [InlineData(4, 11, new[] { 8, 9, 10, 11 })]
    [InlineData(5, 7, new[] { 3, 4, 5, 6, 7 })]
    [InlineData(1, 5, new[] { 5 })]
    [InlineData(0, 3, new[] { 3 })]
    [InlineData(-2, 2, new[] { 2 })]
    public void ARecordKeepsItsNewestEntriesInOrderAndCountsAll(int limit, int added, int[] kept)
    {
        // Growing as entries come, with all its room made at once, or with some of it.
        foreach (var r in new[] { new RecordList<int>(limit), new RecordList<int>(limit, capacity: limit), new RecordList<int>(limit, capacity: 2) })
        {
            for (var i = 1; i <= added; i++)
            {
                r.Add(i);
                // A limit of 0 or -2 behaves as 1, so the entry just added is still kept.
                Assert.InRange(r.Count, 1, Math.Max(1, limit));
                Assert.Equal(i, r[r.Count - 1]);
            }
            Assert.Equal(kept, r);
            Assert.Equal(kept, Enumerable.Range(0, r.Count).Select(i => r[i]));
            Assert.Equal(added, r.Total);
            // With nothing added, added is 0 and must not be found; otherwise it is the newest
            // entry.
            Assert.Equal(kept.Length > 0, r.Contains(added));
            // This is the newest value dropped: 11 added with 4 kept gives 7. When nothing was
            // dropped it is 0, which was not added.
            Assert.False(r.Contains(added - kept.Length));
            Assert.Throws<ArgumentOutOfRangeException>(() => r[r.Count]);
            Assert.Throws<ArgumentOutOfRangeException>(() => r[-1]);
        }
    }

    [Theory]
    // limit, entries added, new limit, entries kept
    [InlineData(8, 6, 3, new[] { 4, 5, 6 })]
    [InlineData(4, 9, 2, new[] { 8, 9 })]
    [InlineData(4, 9, 6, new[] { 6, 7, 8, 9 })]
    [InlineData(4, 2, 4, new[] { 1, 2 })]
    public void ChangingTheLimitKeepsTheNewestAndLaterAddsRespectIt(int limit, int added, int newLimit, int[] kept)
    {
        var r = new RecordList<int>(limit);
        for (var i = 1; i <= added; i++) r.Add(i);
        // Raising the limit can't bring back dropped entries: from limit 4 after 9 adds, a limit
        // of 6 still shows 6 to 9.
        r.Limit = newLimit;
        Assert.Equal(kept, r);
        // Twice the new limit is added so the record turns over completely. For (8, 6, 3) the
        // values 7 to 12 go in, 10 to 12 remain and Total is 12.
        for (var i = added + 1; i <= added + 2 * newLimit; i++) r.Add(i);
        Assert.Equal(Enumerable.Range(added + newLimit + 1, newLimit), r);
        Assert.Equal(added + 2 * newLimit, r.Total);
    }

    [Fact]
    public void EachRecordHasItsOwnLimitAndAClearStartsItAgain()
    {
        var a = new RecordList<string>(2);
        var b = new RecordList<string>();
        // Lowered on one instance only; b must still hold three entries under the default limit.
        a.Limit = 1;
        foreach (var s in new[] { "x", "y", "z" }) { a.Add(s); b.Add(s); }
        Assert.Equal(new[] { "z" }, a);
        Assert.Equal(new[] { "x", "y", "z" }, b);
        Assert.Equal(RecordList<string>.DefaultLimit, b.Limit);

        a.Clear();
        Assert.Empty(a);
        Assert.Equal(0, a.Total);
        a.Add("w");
        Assert.Equal(new[] { "w" }, a);
    }

    [Fact]
    public void AddingWhileWalkingTheRecordIsRefused()
    {
        // Two entries under a limit of 3 leave room for one more, so the refusal isn't caused by a
        // full record.
        var r = new RecordList<int>(3) { 1, 2 };
        Assert.Throws<InvalidOperationException>(() => { foreach (var x in r) r.Add(x); });
    }
}
