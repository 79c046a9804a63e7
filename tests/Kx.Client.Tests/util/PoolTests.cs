/*
 * Exercises the pools that hand out call objects, value holders, plain objects and shared strings.
 * The tests take objects, give them back through Invoke or Release, and then look at identity,
 * counts or allocated bytes to see whether they were reused. The pools are process-wide, so
 * Helper.Cleanup runs before and after each test, and the class sits in the serial collection so
 * that no parallel test disturbs the counts.
 */
using Kx.DataStruct;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Tests;

[Collection(UtilSerialCollection.Name)]
public sealed class PoolTests : IDisposable
{
    public PoolTests() => Helper.Cleanup();

    public void Dispose() => Helper.Cleanup();

    private sealed class Item
    {
        public int Value;
    }

    [Fact]
    public void A_call_object_carries_its_arguments_and_the_invoke_arguments_after_them()
    {
        var calls = new List<string>();

        BetterDelegate.GetAction((DelegateCallback)(() => calls.Add("none"))).Invoke();
        BetterDelegate.GetAction((DelegateCallback<int, string>)((a, b) => calls.Add($"{a}{b}")), 1, "x").Invoke();
        // Three arguments are bound when the object is taken and three more come with Invoke, so
        // the callback sees 1, 2, 3, true, "s", 'c' in that order.
        BetterDelegate.GetAction((DelegateCallback<int, int, int, bool, string, char>)((a, b, c, d, e, f) => calls.Add($"{a}{b}{c}{d}{e}{f}")), 1, 2, 3)
            .Invoke(true, "s", 'c');
        BetterDelegate.GetAction((DelegateCallback<double, long>)((a, b) => calls.Add($"{a}{b}")), 0.5).Invoke(9L);

        Assert.Equal(["none", "1x", "123Truesc", "0.59"], calls);
    }

    [Fact]
    public void A_callback_of_the_wrong_shape_is_logged_not_called_and_the_object_still_returns()
    {
        using var log = new LogCapture();
        var called = false;

        // An int is bound where the callback wants a string. Neither this call nor Invoke throws;
        // the single log line checked below is how the mismatch shows.
        var action = BetterDelegate.GetAction((DelegateCallback<string>)(_ => called = true), 5);
        action.Invoke();

        Assert.False(called);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Kx.DataStruct.DelegateCallback`1[[System.String]] signature not match!", line.Message, StringComparison.Ordinal);
        Assert.EndsWith(" params are : Int32", line.Message, StringComparison.Ordinal);
        // Getting the same object for a callback of the right shape proves that the failed Invoke
        // had put it back.
        Assert.Same(action, BetterDelegate.GetAction((DelegateCallback<int>)(_ => { }), 1));
    }

    [Fact]
    public void Taking_and_invoking_many_keeps_at_most_a_hundred_call_objects()
    {
        var callback = (DelegateCallback<int>)(_ => { });
        for (var round = 0; round < 3; round++)
        {
            // ToList runs the query once and holds the 200 objects out together, so none can be
            // handed out twice within a round.
            var taken = Enumerable.Range(0, 200).Select(i => BetterDelegate.GetAction(callback, i)).ToList();
            Assert.Equal(200, taken.Distinct().Count());
            taken.ForEach(a => a.Invoke());
        }

        Assert.Equal(100, BetterDelegate.RegisteredCount);
        var reused = Enumerable.Range(0, 100).Select(i => BetterDelegate.GetAction(callback, i)).ToList();
        // The count stays at 100 while 100 objects are out, so it covers objects in use and not
        // only idle ones.
        Assert.Equal(100, BetterDelegate.RegisteredCount);
        reused.ForEach(a => a.Invoke());
    }

    [Fact]
    public void Warm_calls_holders_and_builders_allocate_nothing()
    {
        var sum = 0L;
        // Created once outside Round, so that the delegate and its closure do not count as
        // allocations in the measured loop.
        var callback = (DelegateCallback<int, long>)((a, b) => sum += a + b);
        var builder = new BetterStringBuilder(32);
        void Round(int i)
        {
            BetterDelegate.GetAction(callback, i).Invoke(2L);
            var holder = ValueObject.Get(i);
            sum += holder.Value<int>();
            holder.Release();
            builder.Clear().Append("hp ").Append(i % 4).Append('/').Append(-12L).Append(3.25, 2);
            sum += builder.ToString().Length;
        }

        // The built text depends only on i % 4, so eight warm-up rounds produce each of the four
        // strings twice and fill the pools before measuring starts.
        for (var i = 0; i < 8; i++)
        {
            Round(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Round(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }

    [Fact]
    public void Value_holders_keep_typed_values_and_refuse_unknown_types()
    {
        var holder = ValueObject.Get(42);
        Assert.Equal(42, holder.Value<int>());
        Assert.Equal(typeof(int), holder.ValueType);
        Assert.Equal(42, holder.ToObject());
        // An int holder does not widen to long; the type asked for must be the one stored.
        Assert.Throws<InvalidCastException>(() => holder.Value<long>());
        holder.Release();
        // The second Release must do nothing. If it pooled the holder twice, the next two Get
        // calls would return the same object and overwrite each other's value.
        holder.Release();

        var again = ValueObject.Get((object)TimeSpan.FromSeconds(3));
        var other = ValueObject.Get(1.5);
        Assert.Same(holder, again);
        Assert.NotSame(again, other);
        Assert.Equal(TimeSpan.FromSeconds(3), again.Value<TimeSpan>());
        Assert.Equal(1.5, other.Value<double>());

        var text = "not a value";
        // A string is not wrapped but handed back as the same reference, while the char below
        // comes back inside a holder.
        Assert.Same(text, ValueObject.TryGet(text));
        Assert.Equal('c', ((ValueObject)ValueObject.TryGet('c')).Value<char>());
        var error = Assert.Throws<ArgumentException>(() => ValueObject.Get((object)DayOfWeek.Monday));
        Assert.StartsWith("Unknow type <System.DayOfWeek>", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_object_pool_reuses_released_objects_up_to_its_limit()
    {
        var pool = ObjPool<Item>.instance;
        var first = pool.Get();
        first.Value = 7;
        pool.Release(first);
        Assert.Same(first, pool.Get());

        var many = Enumerable.Range(0, 1200).Select(_ => pool.Get()).ToList();
        // 1200 objects are returned to a pool that keeps 1000, so the last 200 are dropped.
        many.ForEach(pool.Release);
        Assert.Equal(1000, pool.Count);

        ObjPoolBase.Cleanup();
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_finished_scene_load_empties_the_pools_and_the_shared_strings()
    {
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        SceneManager.Register("Next", _ => { });
        Helper.Startup();
        var pool = ObjPool<Item>.instance;
        // The pool and the shared string are filled before the load; otherwise a zero count and a
        // new string would prove nothing.
        pool.Release(new Item());
        var shared = new BetterStringBuilder().Append("kept until the load").ToString();

        SceneManager.LoadScene("Next");
        engine.Tick();

        Assert.True(DataStructHelper.HasInstance);
        Assert.Equal(0, pool.Count);
        Assert.NotSame(shared, new BetterStringBuilder().Append("kept until the load").ToString());
    }

    /// <summary>
    /// FullName writes each generic argument with its assembly, version, culture and key token. The
    /// expected text keeps just the type names, including the plus sign of a nested type.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<int>), "System.Collections.Generic.List`1[[System.Int32]]")]
    [InlineData(typeof(Dictionary<string, Item>), "System.Collections.Generic.Dictionary`2[[System.String][Kx.Tests.PoolTests+Item]]")]
    [InlineData(typeof(int), "System.Int32")]
    public void Type_names_lose_their_assembly_qualifications(Type type, string expected) =>
        Assert.Equal(expected, Helper.HandleTypeFullName(type.FullName!));
}
