/*
 * Tests both directions of the frame format. Outgoing, BuildSendData takes a serial from
 * Helper.tPackageSerialNumber, lays out the fields and scrambles all but the length;
 * ServerFrames.Restore undoes that for the checks. Incoming, SplitPackage takes chunks cut at any
 * point, tracks its progress in cur_recv_len_ and cur_packet_len_, and queues each complete body
 * for PopPacket. The fixed cases pin single boundaries, while the seeded random runs compare the
 * parser with the frames that were built or with the small model in Reference.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using Game.LuaBridge;
using Game.Net;

namespace Game.Tests.Net;

/// <summary>Building, scrambling and sending frames, and the reassembly of received chunks.</summary>
[Collection("Game")]
public sealed class FrameCodecTests : NetTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the script's count of closes starts from
    /// 0 each time.
    /// </summary>
    public FrameCodecTests() => Eval("closes = 0 function Main_OnConnectClose() closes = closes + 1 end");

    /// <summary>
    /// The second row exceeds the fields, and the low bits are kept: 0x1FF becomes 255, 0x2AB
    /// becomes 171, 40000 becomes -25536 and 70000 becomes 4464.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, 0)]
    [InlineData(0x1FF, 0x2AB, 40000, 70000, 5)]
    [InlineData(255, 0, -1, -32768, 300)]
    public void A_built_frame_has_the_wire_layout_and_restores_to_its_fields(int src, int dst, int md, int action, int payloadLength)
    {
        Helper.tPackageSerialNumber = 77;
        var payload = Enumerable.Range(0, payloadLength).Select(i => (byte)(i * 31 + 7)).ToArray();

        var frame = Network.BuildSendData(src, dst, md, action, payloadLength == 0 ? null : payload);

        Assert.Equal(9 + payloadLength, frame.Length);
        // The length counts what follows it: 7 bytes for serial, src, dst, md and action, plus the
        // payload. Its own 2 bytes make up the 9 above.
        Assert.Equal(7 + payloadLength, BinaryPrimitives.ReadUInt16LittleEndian(frame));
        var plain = ServerFrames.Restore(frame, Key);
        // The length has to be readable before the rest has arrived, so it stays unscrambled.
        Assert.Equal(frame[..2], plain[..2]);
        Assert.Equal([77, (byte)src, (byte)dst], plain[2..5]);
        Assert.Equal(((short)md, (short)action), ServerFrames.Fields(plain));
        Assert.Equal(payload, plain[9..]);
        Assert.Equal(78, Helper.tPackageSerialNumber);
    }

    [Fact]
    public void The_scramble_takes_each_byte_with_the_next_and_the_last_with_the_constant()
    {
        byte[] plain = [7, 0, 0x10, 0x21, 0x32, 0x43, 0x54, 0x65, 0x76];
        // Each byte is XORed with the plain value of the next, for example 0x10 ^ 0x21 = 0x31, and
        // the last with Key. Undoing it therefore has to start at the last byte and work back. The
        // length bytes 7 and 0 stay as they are.
        var scrambled = Network.encodeWP_((byte[])plain.Clone());
        Assert.Equal(
            [7, 0, 0x10 ^ 0x21, 0x21 ^ 0x32, 0x32 ^ 0x43, 0x43 ^ 0x54, 0x54 ^ 0x65, 0x65 ^ 0x76, 0x76 ^ Key],
            scrambled);
    }

    [Fact]
    public void The_serial_wraps_so_the_257th_frame_repeats_the_first()
    {
        Helper.tPackageSerialNumber = 250;
        var serials = Enumerable.Range(0, 257).Select(_ => ServerFrames.Restore(Network.BuildSendData(0, 0, 1, 1), Key)[2]).ToList();
        // (250 + 256) mod 256 = 250, so the 257th frame carries the first serial again and leaves
        // the counter at 251.
        Assert.Equal(serials[0], serials[256]);
        Assert.Equal([250, 251, 252, 253, 254, 255, 0, 1], serials.Take(8).Select(s => (int)s));
        Assert.Equal(251, Helper.tPackageSerialNumber);
    }

    [Fact]
    public void While_disconnected_Send_keeps_the_serial_and_SendImmediately_takes_one()
    {
        Helper.tPackageSerialNumber = 9;
        Assert.False(Net.IsConnected());
        Assert.False(Net.Send(0, 0, 1, 1, [1, 2]));
        Assert.False(Net.SendFromLua(0, 0, 1, 1));
        Assert.Equal(9, Helper.tPackageSerialNumber);
        Assert.Empty(Client.SendData);

        // Unlike Send, this uses up a serial even though the link is down and nothing goes out, so
        // the counter moves from 9 to 10.
        Assert.False(Net.SendImmediately(0, 0, 1, 1, [1, 2]));
        Assert.Equal(10, Helper.tPackageSerialNumber);
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith("SendImmediately", StringComparison.Ordinal));
    }

    [Fact]
    public void A_payload_the_length_field_cannot_count_is_refused_before_anything_is_queued()
    {
        // 32760 + 7 = 32767, the largest signed 16-bit value. One more payload byte is refused,
        // although two bytes read as unsigned could count to 65535.
        Assert.Equal(32767 + 2, Network.BuildSendData(0, 0, 1, 1, new byte[32760]).Length);
        Assert.Throws<ArgumentException>(() => Network.BuildSendData(0, 0, 1, 1, new byte[32761]));
        Assert.Empty(Client.SendData);
    }

    [Fact]
    public void Compress_gives_the_length_then_the_gzip_of_the_bytes()
    {
        var bytes = Enumerable.Range(0, 1000).Select(i => (byte)(i % 7)).ToArray();
        var packed = Network.compress(bytes);
        // The first 4 bytes hold the uncompressed length in little-endian order, which is why the
        // gzip stream starts at offset 4.
        Assert.Equal(1000, BinaryPrimitives.ReadInt32LittleEndian(packed));
        using var gzip = new GZipStream(new MemoryStream(packed, 4, packed.Length - 4), CompressionMode.Decompress);
        using var back = new MemoryStream();
        gzip.CopyTo(back);
        Assert.Equal(bytes, back.ToArray());
    }

    /// <summary>
    /// Cut points are offsets into the whole stream, length fields included, and the counts are
    /// running totals because nothing is popped between chunks. In the third row the frames take 5,
    /// 22 and 42 bytes; the cut at 47 leaves 20 bytes of the third in the first chunk, so 2 frames
    /// are queued, then 3.
    /// </summary>
    public static TheoryData<string, int[], int[], int[]> Chunkings => new()
    {
        // name, body lengths of the frames in the stream, cut points, frames queued after each chunk
        { "the first length byte ends a chunk", [12], [1], [0, 1] },
        { "the whole length field alone, then the body", [12], [2], [0, 1] },
        { "two frames and half a third in one chunk", [3, 20, 40], [5 + 22 + 20], [2, 3] },
        { "an empty frame that ends a chunk is queued at once", [0], [], [1] },
        { "an empty frame whose length field is split", [0], [1], [0, 1] },
        { "the next length is read right after an empty frame", [0, 9, 0], [], [3] },
        { "a short frame is queued like any other", [3, 7], [3, 6], [0, 1, 2] },
        { "a body split byte by byte", [10], [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1] },
        { "the largest frame the buffer holds", [Network.MAX_RECV_LEN, 7], [4000], [0, 2] },
    };

    [Theory]
    [MemberData(nameof(Chunkings))]
    public void Chunks_cut_anywhere_give_the_same_frames(string name, int[] bodies, int[] cuts, int[] queuedAfterChunk)
    {
        var frames = bodies.Select((length, i) => Body(length, i)).ToList();
        var stream = frames.SelectMany(Wire).ToArray();
        var counts = new List<int>();
        foreach (var chunk in Cut(stream, cuts))
        {
            Net.SplitPackage(chunk, chunk.Length);
            counts.Add(Net.GetRecvMsgLength());
        }
        Assert.True(queuedAfterChunk.SequenceEqual(counts), $"{name}: {string.Join(",", counts)}");
        foreach (var frame in frames) Assert.Equal(frame, Net.PopPacket());
        Assert.Null(Net.PopPacket());
        // -2 is the resting state between frames, with no byte of the next length read yet.
        Assert.Equal(-2, Net.cur_recv_len_);
    }

    [Fact]
    public void A_length_above_the_buffer_is_logged_closes_the_link_and_the_next_connection_parses()
    {
        var good = Body(5, 1);
        byte[] tooLong = [0x01, 0x20, 1, 2, 3]; // 8193
        Net.SplitPackage([.. Wire(good), .. tooLong, .. Wire(good)], 9 + 5 + 9 + 5);

        // The frame ahead of the bad length is kept, and the good one behind it in the same chunk
        // is dropped: after a false length, the start of the next frame cannot be known.
        Assert.Equal(1, Net.GetRecvMsgLength());
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.Contains("length 8193", StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Text == "Network:开始关闭网络连接");
        Assert.Equal(1L, Eval("return closes"));
        Assert.Equal((-2, 0), (Net.cur_recv_len_, Net.cur_packet_len_));

        Net.SplitPackage(Wire(Body(3, 2)), 12);
        // The frame from before the close is still queued, so the new one makes 2 and one pop has
        // to come first.
        Assert.Equal(2, Net.GetRecvMsgLength());
        Net.PopPacket();
        Assert.Equal(Body(3, 2), Net.PopPacket());
    }

    [Fact]
    public void A_length_above_the_buffer_split_after_its_low_byte_is_caught_too()
    {
        // One byte is too little to judge the length. The limit must also be checked where a split
        // length is completed, here to 65535.
        Net.SplitPackage([0xFF], 1);
        Net.SplitPackage([0xFF, 1, 2, 3], 4);
        Assert.Equal(0, Net.GetRecvMsgLength());
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.Contains("length 65535", StringComparison.Ordinal));
        Assert.Equal(-2, Net.cur_recv_len_);
    }

    [Fact]
    public void Thousands_of_streams_cut_at_random_give_exactly_their_frames()
    {
        for (var seed = 0; seed < 3000; seed++)
        {
            // The seed fixes both frames and cuts, so a failure can be replayed from the number in
            // its message.
            var random = new Random(seed);
            var network = new Network();
            var frames = new List<byte[]>();
            // Builds 1 to 15 frames. About one in eight draws its length from the full range,
            // where the + 1 is needed because Next excludes its upper bound; the others have 0 to
            // 39 bytes, so empty frames occur too.
            for (var i = random.Next(1, 16); i > 0; i--)
                frames.Add(Body(random.Next(8) == 0 ? random.Next(Network.MAX_RECV_LEN + 1) : random.Next(40), random.Next()));
            var stream = frames.SelectMany(Wire).ToArray();
            foreach (var chunk in RandomChunks(stream, random)) network.SplitPackage(chunk, chunk.Length);

            var got = new List<byte[]>();
            while (network.PopPacket() is { } frame) got.Add(frame);
            Assert.True(frames.Count == got.Count && frames.Zip(got).All(p => p.First.AsSpan().SequenceEqual(p.Second)),
                $"seed {seed}: {frames.Count} frames built, {got.Count} came out or they differ");
            Assert.True(network.cur_recv_len_ == -2, $"seed {seed}: the reassembly did not end between frames");
        }
    }

    [Fact]
    public void Random_and_truncated_streams_deliver_only_what_the_bytes_held()
    {
        for (var seed = 0; seed < 3000; seed++)
        {
            var random = new Random(seed);
            var network = new Network();
            var stream = RandomStream(random);
            // The model sees the whole stream at once and so gives the expected frames without any
            // chunk handling.
            var (expected, closes) = Reference(stream);
            var fed = 0;
            foreach (var chunk in RandomChunks(stream, random))
            {
                network.SplitPackage(chunk, chunk.Length);
                fed += chunk.Length;
                // A closed connection delivers nothing more.
                if (closes && fed >= expected.ClosedAt) break;
            }

            var got = new List<byte[]>();
            while (network.PopPacket() is { } frame) got.Add(frame);
            Assert.True(expected.Frames.Count == got.Count && expected.Frames.Zip(got).All(p => p.First.AsSpan().SequenceEqual(p.Second)),
                $"seed {seed}: {expected.Frames.Count} frames in the bytes, {got.Count} delivered or they differ");
            Assert.True(network.cur_packet_len_ <= Network.MAX_RECV_LEN && network.cur_recv_len_ <= network.cur_packet_len_, $"seed {seed}: state out of bounds");
            // A stream without a close may stop in the middle of a frame, so the fresh state is
            // required only after one.
            if (!closes) continue;
            Assert.True(network.cur_recv_len_ == -2, $"seed {seed}: the state is not fresh after the close");
            var next = Body(random.Next(30), seed);
            network.SplitPackage(Wire(next), next.Length + 2);
            Assert.True(network.PopPacket() is { } parsed && parsed.AsSpan().SequenceEqual(next), $"seed {seed}: the next connection's frame did not parse");
        }
        // Makes sure that the random streams reached an over-long length at least once; otherwise
        // the checks after a close could pass without having run.
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.Contains("is longer than 8192", StringComparison.Ordinal));
    }

    // A frame body (without length field) of the given length with bytes that tell frames apart.
    private static byte[] Body(int length, int tag)
    {
        var body = new byte[length];
        // Counts up from tag * 13 and keeps the low 8 bits, so bodies with neighbouring tags
        // differ at every index they share.
        for (var i = 0; i < length; i++) body[i] = (byte)(tag * 13 + i);
        return body;
    }

    /// <summary>
    /// Gives a body the form SplitPackage reads: a little-endian 16-bit length that leaves out its
    /// own 2 bytes, then the body.
    /// </summary>
    private static byte[] Wire(byte[] body)
    {
        var wire = new byte[body.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(wire, (ushort)body.Length);
        body.CopyTo(wire, 2);
        return wire;
    }

    /// <summary>
    /// The cuts must rise and lie within the stream. Its end is added as the last cut, so an empty
    /// list gives the whole stream as one chunk.
    /// </summary>
    private static IEnumerable<byte[]> Cut(byte[] stream, int[] cuts)
    {
        var from = 0;
        foreach (var at in cuts.Append(stream.Length))
        {
            yield return stream[from..at];
            from = at;
        }
    }

    // Chunks of random sizes, runs of one-byte chunks among them.
    private static IEnumerable<byte[]> RandomChunks(byte[] stream, Random random)
    {
        var at = 0;
        while (at < stream.Length)
        {
            // The four kinds are equally likely, and the last can hold the largest frame, 8194
            // bytes with its length, in one chunk. A size is at least 1, so the loop moves on each
            // time.
            var size = random.Next(4) switch
            {
                0 => 1,
                1 => random.Next(1, 4),
                2 => random.Next(1, 64),
                _ => random.Next(1, 9000),
            };
            size = Math.Min(size, stream.Length - at);
            yield return stream[at..(at + size)];
            at += size;
        }
    }

    private static byte[] RandomStream(Random random)
    {
        // Three kinds of input: pure noise, frames cut off at a random point, which may keep all
        // bytes or none, and frames followed by noise.
        switch (random.Next(3))
        {
            case 0:
                var noise = new byte[random.Next(0, 3000)];
                random.NextBytes(noise);
                return noise;
            case 1:
                var frames = Enumerable.Range(0, random.Next(1, 8)).SelectMany(i => Wire(Body(random.Next(60), i))).ToArray();
                return frames[..random.Next(frames.Length + 1)];
            default:
                var head = Enumerable.Range(0, random.Next(0, 4)).SelectMany(i => Wire(Body(random.Next(60), i))).ToArray();
                var tail = new byte[random.Next(0, 200)];
                random.NextBytes(tail);
                return [.. head, .. tail];
        }
    }

    // What the bytes hold: the complete frames before the first length that cannot be reassembled, and where that length ends.
    private static ((List<byte[]> Frames, int ClosedAt) Expected, bool Closes) Reference(byte[] stream)
    {
        var frames = new List<byte[]>();
        var at = 0;
        while (at + 2 <= stream.Length)
        {
            // The shift binds tighter than the |, so the bytes 0x01 0x20 give 0x2001, or 8193.
            var length = stream[at] | stream[at + 1] << 8;
            // Tested before the body is known to be complete, because the parser closes as soon as
            // it has the length. ClosedAt is the offset just past that length.
            if (length > Network.MAX_RECV_LEN) return ((frames, at + 2), true);
            // A body that is cut off is not delivered, so the model stops here without a close.
            if (at + 2 + length > stream.Length) break;
            frames.Add(stream[(at + 2)..(at + 2 + length)]);
            at += 2 + length;
        }
        // -1 stands for no close; the caller reads ClosedAt only when Closes is true.
        return ((frames, -1), false);
    }
}
