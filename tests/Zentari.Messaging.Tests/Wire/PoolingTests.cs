using System.Diagnostics;
using Zentari.Messaging;

namespace Zentari.Messaging.Tests.Wire;

public sealed class PoolingTests
{
    [Fact]
    public void WritersAndReadersInUseOnManyThreadsAtOnceAreNeverShared()
    {
        // Each thread writes its own number into a writer and reads it back through a reader
        // while the other threads do the same; a pooled object handed out twice mixes them up.
        // The rounds stop early on a machine so busy that the yields between them take long: the
        // test then sees fewer interleavings, but never fails for being slow.
        const int Threads = 8;
        const int Rounds = 20_000;
        var failures = 0;
        var rounds = 0;
        using var start = new Barrier(Threads);
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Threads).Select(id => new Thread(() =>
        {
            start.SignalAndWait();
            for (var round = 0; round < Rounds && clock.Elapsed < TimeSpan.FromSeconds(15); round++)
            {
                Interlocked.Increment(ref rounds);
                using var outer = MessageWriter.Create();
                using var inner = MessageWriter.Create();
                outer.WriteInt32(id);
                inner.WriteInt32(-id);
                var bytes = outer.WrittenSpan.ToArray();
                using var reader = MessageReader.Create(bytes, 0, bytes.Length);
                Thread.Yield();
                if (reader.ReadInt32() != id || BitConverter.ToInt32(inner.WrittenSpan) != -id || outer.Length != 4)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToList();

        workers.ForEach(w => w.Start());
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromMinutes(2)), "a worker is still running after two minutes"));

        Assert.Equal(0, failures);
        Assert.True(rounds >= Threads, $"only {rounds} rounds ran");
    }

    [Fact]
    public void AWriterReleasedAndTakenAgainStartsEmpty()
    {
        var writer = MessageWriter.Create();
        writer.WriteInt32(7);
        writer.Dispose();

        using var again = MessageWriter.Create();

        Assert.Equal(0, again.Length);
        again.WriteUInt16(1);
        // Exactly two bytes show that nothing of the earlier 7 is left.
        Assert.Equal([1, 0], again.WrittenSpan.ToArray());
    }
}
