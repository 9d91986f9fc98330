/*
 * Compares the cost of encoding and decoding the same stream of masked records. Setup picks a mask
 * for each record from a fixed seed and encodes them once with WriteAll, which leaves the bytes
 * that ReadChangeSets decodes. WriteChangeSets runs the same WriteAll into a pooled writer. The
 * stream carries no field tags, so the reader must test the bits in the order WriteAll does and
 * read the same type for each.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zentari.Networking;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// Writes and reads 10,000 change-set-like records (a packed dirty mask followed by the fields
/// whose bits are set) through the pooled writer and reader.
/// </summary>
[MemoryDiagnoser]
public class ChangeSetWireBenchmarks
{
    private const int RecordCount = 10_000;

    private const ulong HealthBit = 1;
    private const ulong ScoreBit = 2;
    private const ulong PositionBit = 4;
    private const ulong DeadBit = 8;
    private const ulong NameBit = 16;

    private readonly ulong[] masks = new ulong[RecordCount];
    private byte[] written = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        for (var i = 0; i < RecordCount; i++)
        {
            // Mostly health and position change; a name change is rare.
            var mask = HealthBit | PositionBit;
            // One record in four on average carries a score, one in ten a dead flag and one in a
            // hundred a name.
            if (random.Next(4) == 0)
            {
                mask |= ScoreBit;
            }

            if (random.Next(10) == 0)
            {
                mask |= DeadBit;
            }

            if (random.Next(100) == 0)
            {
                mask |= NameBit;
            }

            masks[i] = mask;
        }

        using var writer = NetworkWriterPool.Get();
        WriteAll(writer);
        written = writer.ToArray();
    }

    [Benchmark]
    public int WriteChangeSets()
    {
        using var writer = NetworkWriterPool.Get();
        WriteAll(writer);
        // Returning a value that depends on the work keeps the JIT from dropping it as unused; the
        // sum in ReadChangeSets does the same.
        return writer.Position;
    }

    [Benchmark]
    public float ReadChangeSets()
    {
        using var reader = NetworkReaderPool.Get(written);
        float sum = 0;
        for (var i = 0; i < RecordCount; i++)
        {
            var mask = reader.ReadPackedUInt64();
            if ((mask & HealthBit) != 0)
            {
                sum += reader.ReadPackedInt32();
            }

            if ((mask & ScoreBit) != 0)
            {
                sum += reader.ReadPackedInt32();
            }

            if ((mask & PositionBit) != 0)
            {
                sum += reader.ReadVector3().X;
            }

            // The flag is read whenever its bit is set, even if it turns out false, so the reader
            // stays aligned with the next field.
            if ((mask & DeadBit) != 0 && reader.ReadBool())
            {
                sum += 1;
            }

            if ((mask & NameBit) != 0)
            {
                // Skipping the text keeps the read allocation-free; a real hook would decode it.
                int length = reader.ReadUInt16();
                // The prefix is the byte count plus one: "Walrus" has 7, then 6 bytes. At zero
                // nothing follows.
                if (length > 0)
                {
                    reader.ReadBytes(length - 1);
                }
            }
        }

        return sum;
    }

    private void WriteAll(NetworkWriter writer)
    {
        for (var i = 0; i < RecordCount; i++)
        {
            var mask = masks[i];
            writer.WritePackedUInt64(mask);
            if ((mask & HealthBit) != 0)
            {
                // Runs from 100 down to 1 and starts again, so health is never zero.
                writer.WritePackedInt32(100 - (i % 100));
            }

            if ((mask & ScoreBit) != 0)
            {
                writer.WritePackedInt32(i % 300);
            }

            if ((mask & PositionBit) != 0)
            {
                writer.WriteVector3(new Vector3(i * 0.01f, -i * 0.02f, 0f));
            }

            if ((mask & DeadBit) != 0)
            {
                writer.WriteBool(i % 2 == 0);
            }

            if ((mask & NameBit) != 0)
            {
                writer.WriteString("Walrus");
            }
        }
    }
}
