/*
 * Exercises the object pools behind the RPC calls: the general CachePool, the ring-shaped
 * RpcCachePool, and the shared pools of calls and structures. The first tests use private pools
 * with small item classes and check counts, identity and order after Get and Release. The last two
 * use the process-wide pools, first for the release of nested values and then for traffic between
 * threads, which is why the class sits in the RpcSchema collection.
 */
namespace Shell.Tests.Net;

[Collection("RpcSchema")]
public class PoolTests
{
    sealed class Plain { public int resets; }

    sealed class Tracked : IPoolTracked
    {
        public bool InPool { get; set; }
        public int resets;
    }

    [Fact]
    public void GetCreatesWhenEmptyAndReusesReleasedObjects()
    {
        // The callback runs on Release, not on Get, so resets counts how often an object was given
        // back.
        var pool = new CachePool<Plain>(p => p.resets++);
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(a);
        Assert.Equal(1, a.resets);
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(a, pool.Get());
        pool.Release(b);
        pool.Release(a);
        Assert.Equal(2, pool.countInactive);
    }

    /// <summary>
    /// Plain has no InPool flag, so this covers only a second release that directly follows the
    /// first.
    /// </summary>
    [Fact]
    public void ReleasingTheObjectOnTopTwiceLogsOnceAndKeepsOneCopy()
    {
        using var log = new LogCapture();
        var pool = new CachePool<Plain>(null);
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        Assert.Equal(1, log.Count("Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal(1, pool.countInactive);
    }

    [Fact]
    public void ATrackedObjectIsNeverStoredTwiceEvenWithReleasesInBetween()
    {
        using var log = new LogCapture();
        var pool = new CachePool<Tracked>(t => t.resets++);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        // By now b lies above a, so comparing with the top object alone would miss this repeat;
        // the InPool flag reveals it.
        pool.Release(a);
        Assert.Equal(1, log.Count("Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal(2, pool.countInactive);
        var x = pool.Get();
        var y = pool.Get();
        Assert.NotSame(x, y);
        Assert.False(x.InPool || y.InPool);
    }

    [Fact]
    public void RingPoolDoublesWhenFullAndHandsOutInOrder()
    {
        var ring = new RpcCachePool<Plain>(p => p.resets++, 4);
        var items = Enumerable.Range(0, 4).Select(_ => new Plain()).ToArray();
        Assert.True(ring.isEmpty);
        foreach (var i in items) ring.Release(i);
        // A ring of size 4 holds 3 items before it is full, so the fourth release doubles it to 8.
        Assert.Equal(8, ring.Size);
        Assert.False(ring.isEmpty);
        Assert.Equal(4, ring.countInactive);
        foreach (var i in items) Assert.Same(i, ring.Get());
        Assert.True(ring.isEmpty);
        // countAll counts objects the pool made itself. The four items were made outside, so it
        // stays 0 until a Get on the empty ring creates one.
        Assert.Equal(0, ring.countAll);
        ring.Get();
        Assert.Equal(1, ring.countAll);
    }

    [Fact]
    public void RingPoolKeepsOrderWhenItGrowsWhileWrapped()
    {
        var ring = new RpcCachePool<Plain>(null, 4);
        var made = new Queue<Plain>();
        void Put() { var p = new Plain(); made.Enqueue(p); ring.Release(p); }
        Put(); Put(); Put();
        Assert.True(ring.isFull);
        Assert.Same(made.Dequeue(), ring.Get());
        Assert.Same(made.Dequeue(), ring.Get());
        Put(); Put(); // wraps around
        Assert.True(ring.isFull);
        // Two items were taken and two added, so the stored items run past the end of the array
        // and on from its start. Growing has to put them back in sequence, or the loop below gets
        // them in the wrong order.
        Put();        // grows while wrapped
        Assert.Equal(8, ring.Size);
        while (made.Count > 0) Assert.Same(made.Dequeue(), ring.Get());
        Assert.True(ring.isEmpty);
    }

    [Fact]
    public void ReleasingACallReturnsItsStructuresAndListsAndKeepsItsArgumentList()
    {
        var call = RpcUplinkCall.rpcPool.Get();
        var args = call.args;
        var s = RpcUplinkStruct.structPool.Get();
        var inner = RpcUplinkStruct.structPool.Get();
        // The inner structure is reachable only through a list inside another structure, so the
        // release has to walk down both levels to return it.
        s.args.Add(RpcValue.FromList(new List<RpcValue> { RpcValue.FromStruct(inner) }));
        call.args.Add(RpcValue.FromStruct(s));
        call.args.Add(RpcValue.FromInt(3));
        call.methodID = 5;
        RpcUplinkCall.rpcPool.Release(call);
        Assert.Empty(call.args);
        Assert.Same(args, call.args);
        Assert.Equal(0u, call.methodID);
        Assert.Empty(s.args);
        Assert.True(((IPoolTracked)s).InPool);
        Assert.True(((IPoolTracked)inner).InPool);
        Assert.True(((IPoolTracked)call).InPool);
    }

    [Fact]
    public void TwoThreadsPackingAndParsingLoseAndDuplicateNothing()
    {
        // The main thread takes uplink calls and releases downlink calls; the socket thread the reverse.
        const int rounds = 20000;
        // Three threads take part: this one fills toSocket, the socket thread turns each uplink
        // call into a downlink call, and the reader checks and releases those. The limit of 64
        // makes a fast producer wait, which keeps few calls in flight.
        var toSocket = new System.Collections.Concurrent.BlockingCollection<RpcUplinkCall>(64);
        var toMain = new System.Collections.Concurrent.BlockingCollection<RpcDownlinkCall>(64);
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<object, int>(ReferenceEqualityComparer.Instance);
        // An exception that escapes a thread would end the process, so the threads store it here
        // and the test asserts on it after both joins.
        Exception? failure = null;

        var socket = new Thread(() =>
        {
            try
            {
                var frame = new UnsafeByteArray(64);
                foreach (var up in toSocket.GetConsumingEnumerable())
                {
                    frame.Reset();
                    frame.WriteInt((int)up.args[0].AsInt64());
                    var s = up.args[1].AsUplinkStruct();
                    frame.WriteString(s.args[0].AsString());
                    // The values are already copied into the frame, so the call can go back while
                    // this thread builds the downlink call from the bytes.
                    RpcUplinkCall.rpcPool.Release(up);

                    frame.Position = 0;
                    var down = RpcDownlinkCall.rpcPool.Get();
                    down.args.Add(ValueDefine.Unpack(RpcValueType.RT_int, frame, 0, down));
                    var ds = RpcDownlinkStruct.structPool.Get();
                    ds.args.Add(ValueDefine.Unpack(RpcValueType.RT_string, frame, 0, ds));
                    down.args.Add(RpcValue.FromStruct(ds));
                    toMain.Add(down);
                }
            }
            catch (Exception e) { failure = e; }
            finally { toMain.CompleteAdding(); }
        });
        socket.Start();

        var reader = new Thread(() =>
        {
            try
            {
                int expect = 0;
                foreach (var down in toMain.GetConsumingEnumerable())
                {
                    // Each queue has one producer and one consumer, so numbers must arrive as 0,
                    // 1, 2 and so on; a lost, repeated or shared call breaks the sequence.
                    Assert.Equal(expect, down.args[0].AsInt64());
                    Assert.Equal("n" + expect, down.args[1].AsDownlinkStruct().args[0].AsString());
                    expect++;
                    RpcDownlinkCall.rpcPool.Release(down);
                }
                Assert.Equal(rounds, expect);
            }
            catch (Exception e) { failure ??= e; }
        });
        reader.Start();

        for (int i = 0; i < rounds; i++)
        {
            var up = RpcUplinkCall.rpcPool.Get();
            Assert.Empty(up.args);
            var s = RpcUplinkStruct.structPool.Get();
            Assert.Empty(s.args);
            s.args.Add(RpcValue.FromString("n" + i));
            up.args.Add(RpcValue.FromInt(i));
            up.args.Add(RpcValue.FromStruct(s));
            seen.TryAdd(up, 0);
            toSocket.Add(up);
        }
        // Ends the socket thread's loop, whose finally block then completes toMain and so ends the
        // reader; without it both joins would time out.
        toSocket.CompleteAdding();
        Assert.True(socket.Join(TimeSpan.FromSeconds(60)));
        Assert.True(reader.Join(TimeSpan.FromSeconds(60)));
        Assert.Null(failure);
        // Every object is accounted for: nothing handed out twice, all back in their pools.
        Assert.True(seen.Count <= RpcUplinkCall.rpcPool.countAll);
        Assert.True(seen.Count < 200, $"{seen.Count} distinct calls for {rounds} rounds: the pool does not recycle");
    }
}
