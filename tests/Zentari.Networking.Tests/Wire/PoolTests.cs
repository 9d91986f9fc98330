/*
 * Checks that pooled writers and readers come back reset, are not handed to two users at once and
 * cost no allocation once the pools are warm. The pools are static and shared by the whole
 * process, so the allocation test sits in a collection that does not run in parallel with others.
 */
namespace Zentari.Networking.Tests.Wire;

public class PoolTests
{
    [Fact]
    public void AWriterFromThePoolStartsEmpty()
    {
        using (var used = NetworkWriterPool.Get())
        {
            used.WriteUInt32(1);
        }

        using var writer = NetworkWriterPool.Get();
        Assert.Equal(0, writer.Position);
    }

    [Fact]
    public void AWriterReturnedTwiceIsNeverHandedOutTwice()
    {
        var writer = NetworkWriterPool.Get();
        NetworkWriterPool.Return(writer);
        // Return and Dispose both give the writer back. If the pool stored it twice, the next two
        // calls to Get would share one instance and overwrite each other's data.
        writer.Dispose();

        var first = NetworkWriterPool.Get();
        var second = NetworkWriterPool.Get();

        Assert.NotSame(first, second);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void AReaderReturnedTwiceIsNeverHandedOutTwice()
    {
        var reader = NetworkReaderPool.Get([1]);
        reader.Dispose();
        NetworkReaderPool.Return(reader);

        var first = NetworkReaderPool.Get([2]);
        var second = NetworkReaderPool.Get([3]);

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

        using var reader = NetworkReaderPool.Get(new ArraySegment<byte>(array, 1, 2));

        Assert.Equal(2, reader.Remaining);
        // The segment holds 2 and 3, read low byte first as 0x0302. The next read must throw
        // although the array goes on with 4.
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
        // The first trip creates the pooled objects, so that cost falls outside the measurement.
        RoundTrip();

        var (none, rounds) = Allocations.NoneInSteadyState(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                RoundTrip();
            }
        });

        Assert.True(none, rounds);
    }

    private static void RoundTrip()
    {
        using var writer = NetworkWriterPool.Get();
        writer.WritePackedUInt64(0b1011);
        writer.WritePackedInt32(-300);
        writer.WriteVector3(new System.Numerics.Vector3(1, 2, 3));
        writer.WriteDouble(12.5);

        // Disposal runs in reverse order, so the writer returns to the pool only after the reader
        // of its segment is finished. The reads must follow the order and types of the writes.
        using var reader = NetworkReaderPool.Get(writer.ToArraySegment());
        reader.ReadPackedUInt64();
        reader.ReadPackedInt32();
        reader.ReadVector3();
        reader.ReadDouble();
    }
}
