namespace Zentari.Networking.Tests.Wire;

public class PoolTests
{
    [Fact]
    public void AWriterFromThePoolStartsEmpty()
    {
        using (PooledNetworkWriter used = NetworkWriterPool.Get())
        {
            used.WriteUInt32(1);
        }

        using PooledNetworkWriter writer = NetworkWriterPool.Get();
        Assert.Equal(0, writer.Position);
    }

    [Fact]
    public void AWriterReturnedTwiceIsNeverHandedOutTwice()
    {
        PooledNetworkWriter writer = NetworkWriterPool.Get();
        NetworkWriterPool.Return(writer);
        writer.Dispose();

        PooledNetworkWriter first = NetworkWriterPool.Get();
        PooledNetworkWriter second = NetworkWriterPool.Get();

        Assert.NotSame(first, second);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void AReaderReturnedTwiceIsNeverHandedOutTwice()
    {
        PooledNetworkReader reader = NetworkReaderPool.Get([1]);
        reader.Dispose();
        NetworkReaderPool.Return(reader);

        PooledNetworkReader first = NetworkReaderPool.Get([2]);
        PooledNetworkReader second = NetworkReaderPool.Get([3]);

        Assert.NotSame(first, second);
        Assert.Equal(2, first.ReadByte());
        Assert.Equal(3, second.ReadByte());
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void AReaderFromThePoolReadsOnlyItsSegment()
    {
        byte[] array = [1, 2, 3, 4];

        using PooledNetworkReader reader = NetworkReaderPool.Get(new ArraySegment<byte>(array, 1, 2));

        Assert.Equal(2, reader.Remaining);
        Assert.Equal(0x0302, reader.ReadUInt16());
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
    }
}

/// <summary>
/// Tests that count allocations run alone, so that no other test takes pooled objects in between.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class AllocationSensitiveCollection
{
    public const string Name = "Allocation sensitive";
}

[Collection(AllocationSensitiveCollection.Name)]
public class PoolAllocationTests
{
    [Fact]
    public void SendingAndReceivingThroughThePoolsAllocatesNothingInSteadyState()
    {
        RoundTrip();
        long before = GC.GetAllocatedBytesForCurrentThread();

        for (int i = 0; i < 1000; i++)
        {
            RoundTrip();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void RoundTrip()
    {
        using PooledNetworkWriter writer = NetworkWriterPool.Get();
        writer.WritePackedUInt64(0b1011);
        writer.WritePackedInt32(-300);
        writer.WriteVector3(new System.Numerics.Vector3(1, 2, 3));
        writer.WriteDouble(12.5);

        using PooledNetworkReader reader = NetworkReaderPool.Get(writer.ToArraySegment());
        reader.ReadPackedUInt64();
        reader.ReadPackedInt32();
        reader.ReadVector3();
        reader.ReadDouble();
    }
}
