/*
 * Tests PipeFeeder, which takes filled buffers through Rent and Post and writes them to a stream,
 * first with a pipe that works and then with one that fails on write.
 */
using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

public sealed class PipeFeederTests
{
    [Fact]
    public void Frames_go_down_the_pipe_in_order_each_as_often_as_asked()
    {
        var pipe = new MemoryStream();
        long written = 0;
        var feeder = new PipeFeeder(pipe, 3, n => Interlocked.Add(ref written, n));
        byte[][] frames = { new byte[] { 1, 1, 1 }, new byte[] { 2, 2, 2 }, new byte[] { 3, 3, 3 } };
        // The second frame is asked for zero times and must vanish; the others give 1 + 3 = 4
        // writes, or 12 bytes.
        int[] repeats = { 1, 0, 3 };

        for (int i = 0; i < frames.Length; i++)
        {
            var b = feeder.Rent();
            frames[i].CopyTo(b, 0);
            feeder.Post(b, repeats[i]);
        }
        // Finish has to come before the pipe is inspected, as posted frames may still be waiting
        // until then.
        var last = feeder.Finish();

        Assert.Equal(new byte[] { 1, 1, 1, 3, 3, 3, 3, 3, 3, 3, 3, 3 }, pipe.ToArray());
        // The callback counts frames, not bytes.
        Assert.Equal(4, written);
        Assert.Equal(frames[2], last);
    }

    sealed class BrokenPipe : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("Broken pipe");
    }

    [Fact]
    public void A_failed_write_reaches_the_filling_side_with_its_own_type_and_never_leaves_it_waiting()
    {
        var feeder = new PipeFeeder(new BrokenPipe(), 4, _ => { });
        // More frames than buffers: without the buffers handed back this would wait for ever.
        var e = Record.Exception(() =>
        {
            // Rent, Post or Finish may be the call that throws, so all sit inside the recorded
            // block.
            for (int i = 0; i < 10; i++) feeder.Post(feeder.Rent(), 1);
            feeder.Finish();
        });

        Assert.IsType<IOException>(e);
        Assert.Equal("Broken pipe", e.Message);
        feeder.Dispose();
    }
}
