/*
 * Checks that NetworkWriter keeps earlier bytes when its buffer grows, and that an array taken
 * before a reset is independent of later writes.
 */
namespace Zentari.Networking.Tests.Wire;

public class WriterTests
{
    [Fact]
    public void WriterGrowsBeyondItsFirstBufferWithoutLosingBytes()
    {
        var writer = new NetworkWriter();
        for (var i = 0; i < 10_000; i++)
        {
            // These values pack to different lengths, so a lost byte would shift the reads after
            // it.
            writer.WritePackedInt32(i - 5000);
        }

        var reader = new NetworkReader(writer.ToArray());
        for (var i = 0; i < 10_000; i++)
        {
            Assert.Equal(i - 5000, reader.ReadPackedInt32());
        }

        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void ResetStartsAgainAndToArrayIsACopy()
    {
        var writer = new NetworkWriter();
        writer.WriteUInt32(0xAABBCCDD);
        var first = writer.ToArray();

        writer.Reset();
        writer.WriteByte(1);

        Assert.Equal(1, writer.Position);
        Assert.Equal([1], writer.ToArraySegment().ToArray());
        // Compared after the buffer is reused: a shared array would now start with 01.
        Assert.Equal([0xDD, 0xCC, 0xBB, 0xAA], first);
    }
}
