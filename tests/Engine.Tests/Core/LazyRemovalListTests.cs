/*
 * Checks that a LazyRemovalList keeps insertion order through removals and lists a re-added entry
 * at the end.
 */
namespace SideBrawl.Engine.Tests.Core;

public class LazyRemovalListTests
{
    sealed record Item(int Id);

    [Fact]
    public void Removals_keep_the_order_of_what_stays_and_an_entry_back_again_goes_last()
    {
        var items = Enumerable.Range(0, 10).Select(i => new Item(i)).ToArray();
        var list = new LazyRemovalList<Item>();
        foreach (var item in items) list.Add(item);

        list.Remove(items[7]);
        list.Remove(items[2]);
        list.Remove(items[3]);
        list.Add(items[2]);   // back before anyone read the list
        // Records compare by value and no entry has id 99, so this removal must change nothing.
        list.Remove(new Item(99));   // never listed

        Assert.Equal(new[] { 0, 1, 4, 5, 6, 8, 9, 2 }, list.Items.Select(i => i.Id));
    }
}
