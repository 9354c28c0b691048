/// <summary>
/// Pins down how BetterList grows, shares its arrays, edits its items and sorts them. The tests
/// look at the public buffer and size as well as at the items, because capacity and array identity
/// are part of what is checked. Arrays that a list outgrows or releases go into pools held by the
/// current runtime, and later lists draw from them. A new world for each test therefore starts with
/// empty pools, without which an array left by another test could change the capacities. Filled(n)
/// adds 0 to n - 1 one at a time, so it follows the doubling rule.
/// </summary>
public sealed class BetterListTests : IDisposable
{
    readonly GameWorld world = new(diagnostics: false);

    public void Dispose() => world.Dispose();

    static BetterList<int> Filled(int count)
    {
        var list = new BetterList<int>();
        for (int i = 0; i < count; i++) list.Add(i);
        return list;
    }

    /// <summary>
    /// The rows sit on both sides of the limits: 32 items still fit the first array, and the 33rd
    /// moves the list to 64. With 129 items the array has doubled three times, to 256.
    /// </summary>
    [Theory]
    [InlineData(1, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    [InlineData(65, 128)]
    [InlineData(129, 256)]
    public void Adding_one_by_one_doubles_from_32(int items, int capacity)
    {
        var list = Filled(items);
        Assert.Equal(capacity, list.buffer!.Length);
        Assert.Equal(items, list.size);
        Assert.Equal(Enumerable.Range(0, items), list);
    }

    [Theory]
    [InlineData(0, 10, 32)]   // doubling (to the minimum 32) suffices
    [InlineData(0, 40, 64)]   // 64 × ⌊40 / 32⌋
    [InlineData(0, 100, 192)] // 64 × ⌊100 / 32⌋
    [InlineData(10, 50, 64)]  // 32 doubled is 64, enough for 60
    [InlineData(10, 60, 128)] // 70 needed: 64 × ⌊70 / 32⌋
    public void Bulk_insertion_grows_to_twice_the_need_in_multiples_of_64(int before, int added, int capacity)
    {
        var list = Filled(before);
        list.AddRange(Enumerable.Range(100, added).ToArray(), added);
        Assert.Equal(capacity, list.buffer!.Length);
        Assert.Equal(before + added, list.size);
    }

    [Fact]
    public void Recycled_arrays_are_reused_by_the_next_list_that_needs_them()
    {
        // Forty items outgrow the first 32 slots, so the array released here has 64.
        var first = Filled(40);
        var released = first.buffer!;
        first.Release();
        Assert.Null(first.buffer);
        Assert.Equal(0, first.size);

        // The second list takes the first list's outgrown 32 slots, then its released 64.
        var second = Filled(33);
        Assert.Same(released, second.buffer);
        Assert.Equal(Enumerable.Range(0, 33), second);

        // The second list still holds the released array, so the third must be given a different
        // one.
        var third = Filled(33);
        Assert.NotSame(released, third.buffer);
    }

    [Fact]
    public void A_larger_free_array_serves_a_smaller_need_and_pools_are_kept_ascending()
    {
        var big = new BetterList<int>();
        big.AddRange(new int[200], 200); // 64 × ⌊200 / 32⌋ = 384, made fresh
        var exact = new BetterList<int>();
        exact.AddRange(big);             // exactly 200, outside the pools
        var exactBuffer = exact.buffer!;
        big.Release();
        exact.Release();                 // the 200 pool goes before the 384 one

        var pools = BetterList<int>.CurrentPools!.bufferMap;
        // The 384 array was released first, yet the 200 pool comes first. The order matters
        // because a search takes the first pool that is large enough.
        Assert.Equal([200, 384], pools.Select(p => p.bufferLength));

        var list = new BetterList<int>();
        list.AddRange(new int[70], 70);  // needs 128: the first pool of at least that is the 200 one
        Assert.Same(exactBuffer, list.buffer);
        // An emptied pool stays in the map with its length, so the positions of the pools do not
        // change.
        Assert.Empty(pools[0].bufferPool);
        Assert.Single(pools[1].bufferPool);
    }

    [Fact]
    public void The_pools_belong_to_the_runtime()
    {
        var first = Filled(40);
        var released = first.buffer!;
        first.Release();

        // A new world becomes the current one, so the list filled here cannot see the array
        // released in the outer world.
        using (new GameWorld(diagnostics: false))
        {
            var elsewhere = Filled(33);
            Assert.NotSame(released, elsewhere.buffer);
        }
        // After the inner world is disposed, the outer runtime has to be made current again before
        // its pools are used.
        world.Runtime.MakeCurrent();
        Assert.Same(released, Filled(33).buffer);
    }

    [Fact]
    public void Insertions_place_items_and_shift_the_tail()
    {
        var list = Filled(3);                 // 0 1 2
        list.Insert(1, 9);                    // 0 9 1 2
        list.Insert(7, 8);                    // out of range: appended
        list.Insert(-1, 7);                   // appended
        Assert.Equal([0, 9, 1, 2, 8, 7], list);

        // The arguments are the target index, the first source position, the source and the count.
        list.InsertRange(2, 1, [50, 51, 52, 53], 2); // 51 52 at 2
        Assert.Equal([0, 9, 51, 52, 1, 2, 8, 7], list);

        // Ten items are asked for, but from position 2 an array of three has just one left, so 62
        // alone goes in.
        list.InsertRange(0, 2, [60, 61, 62], 10);    // as many as the array holds from 2
        Assert.Equal([62, 0, 9, 51, 52, 1, 2, 8, 7], list);

        // A null source changes nothing, so the size stays at 9.
        list.InsertRange(0, null, 3);
        Assert.Equal(9, list.size);
        // Unlike Insert, which appends when its index is out of range, InsertRange throws. Index
        // 10 lies past the size of 9, and source position 4 lies past an array of one.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(10, [1], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(0, 4, [1], 1));
    }

    [Fact]
    public void Appending_another_list_sizes_the_buffer_exactly()
    {
        var list = Filled(2);
        var other = Filled(40);
        // Appending a BetterList skips the growth in multiples of 64: 2 + 40 items give exactly 42
        // slots.
        list.AddRange(other);
        Assert.Equal(42, list.buffer!.Length);
        Assert.Equal([0, 1, .. Enumerable.Range(0, 40)], list);

        var empty = new BetterList<int>();
        empty.AddRange(Filled(3));
        Assert.Equal(3, empty.buffer!.Length);
        // The list is its own source here, so the three items from before the call must be copied
        // once, although the size and the buffer change on the way.
        empty.AddRange(empty);
        Assert.Equal([0, 1, 2, 0, 1, 2], empty);
    }

    [Fact]
    public void Removal_shifts_the_tail_left_and_clears_the_freed_slot()
    {
        var list = new BetterList<string>();
        foreach (var s in new[] { "a", "b", "c", "b" }) list.Add(s);

        Assert.True(list.Contains("c"));
        Assert.Equal(1, list.IndexOf("b"));
        // Just the first "b" goes; the one at the end moves from index 3 to index 2.
        Assert.True(list.Remove("b"));
        Assert.False(list.Remove("z"));
        Assert.Equal(["a", "c", "b"], list);
        // Index 3 is past the size but still within the buffer. A null there shows that the list
        // no longer keeps the removed object alive.
        Assert.Null(list[3]);

        list.RemoveAt(0);
        // Two items are left at this point, so index 5 is out of range and the call is ignored.
        list.RemoveAt(5);
        Assert.Equal(["c", "b"], list);
        Assert.Equal("b", list.Pop());
        Assert.Null(list[1]);
        Assert.Equal(["c"], list);
    }

    [Fact]
    public void An_empty_list_pops_the_default_and_holds_nothing()
    {
        var list = new BetterList<string>();
        Assert.Null(list.Pop());
        Assert.Equal(0, list.size);
        Assert.False(list.Contains("a"));
        Assert.Equal(-1, list.IndexOf("a"));
        Assert.Empty(list);
        // An empty list gives null rather than an empty array, so callers have to check for it.
        Assert.Null(list.ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => list[0]);
    }

    [Fact]
    public void Clear_keeps_the_buffer_and_trim_gives_an_exact_array()
    {
        var list = Filled(5);
        var buffer = list.buffer;
        list.Clear();
        Assert.Same(buffer, list.buffer);
        Assert.Empty(list);
        Assert.Equal(3, list[3]); // the slots are read directly

        var trimmed = Filled(5);
        var array = trimmed.ToArray();
        Assert.Equal([0, 1, 2, 3, 4], array!);
        // ToArray cuts the buffer to size and hands out that same array, not a copy. Writing to
        // the result therefore changes the list.
        Assert.Same(array, trimmed.buffer);

        // Clear left the list with no items, so trimming drops the buffer altogether.
        list.Trim();
        Assert.Null(list.buffer);
    }

    [Theory]
    [InlineData(new[] { 3, 1, 2 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 5, 4, 3, 2, 1 }, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 2, 2, 1, 3, 1 }, new[] { 1, 1, 2, 2, 3 })]
    [InlineData(new int[0], new int[0])]
    public void Sorting_orders_the_items(int[] items, int[] expected)
    {
        var list = new BetterList<int>();
        foreach (var i in items) list.Add(i);
        list.Sort((a, b) => a.CompareTo(b));
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Sorting_keeps_equal_items_in_order()
    {
        var list = new BetterList<(int Key, string Name)>();
        foreach (var item in new[] { (2, "a"), (1, "b"), (2, "c"), (1, "d"), (0, "e") }) list.Add(item);
        // Items with equal keys keep the order in which they were added: b before d, and a before
        // c. Array.Sort does not promise this, so it could not simply replace the list's own sort.
        list.Sort((x, y) => x.Key.CompareTo(y.Key));
        Assert.Equal(["e", "b", "d", "a", "c"], list.Select(x => x.Name));
    }
}
