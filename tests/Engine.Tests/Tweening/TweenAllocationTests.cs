/*
 * Guards the rule that the tween engine creates no garbage once it is warm, neither while tweens
 * run nor while short sequences are created and finished. Both tests first run the engine long
 * enough to fill its pools, then compare the thread's allocated byte count before and after a long
 * stretch of frames. Callbacks are delegates made beforehand, because a capturing lambda built per
 * frame would be counted too.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenAllocationTests
{
    private static readonly Action NoOp = static () => { };

    [Fact]
    public void Running_tweens_and_sequences_allocate_nothing_per_frame()
    {
        var engine = new TweenEngine();
        var targets = new FakeTransform[200];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = new FakeTransform();
            // Lengths vary from 0.5 to 1.1 seconds, so loop ends are spread over different frames.
            engine.MoveLocal(targets[i], new Vector3(i, 1f, 0f), 0.5f + (i % 7 * 0.1f)).SetLoops(-1, LoopType.Yoyo);
        }

        var widgets = new FakeWidget[80];
        for (int i = 0; i < widgets.Length; i++)
        {
            widgets[i] = new FakeWidget { RevealableCharacterCount = 30 };
            FakeTransform t = targets[i];
            engine.Sequence()
                .Append(engine.Scale(t, 1.2f, 0.25f).SetEase(Ease.OutElastic))
                .Join(engine.FadeColor(widgets[i], 0.5f, 0.25f))
                .AppendInterval(0.1f)
                .AppendCallback(NoOp)
                .Append(engine.RotateEuler(t, new Vector3(180f, 0f, 0f), 0.25f))
                .Join(engine.Typewriter(widgets[i], 0.2f))
                .SetLoops(-1, LoopType.Yoyo);
        }

        // Two seconds, more than three passes of the 0.6 second sequences, so their elements have
        // started and played both ways before the measurement.
        engine.Run(120, 1f / 60f);

        // The runtime may tier up a hot loop on this thread mid-measure; a real per-frame allocation shows in every try.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Run(200, 1f / 60f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        // The 200 moves and 80 sequences still run, so the measured frames did real work. Nested
        // tweens are not counted.
        Assert.Equal(280, engine.ActiveCount);
    }

    [Fact]
    public void Creating_and_finishing_flights_allocates_nothing_once_the_pool_is_warm()
    {
        var engine = new TweenEngine();
        var items = new FakeTransform[64];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = new FakeTransform();
        }

        int landed = 0;
        Action land = () => landed++;
        void Frame(int frame)
        {
            // A flight lasts about 30 frames and an item comes up again after 64, so flights on
            // one item do not overlap.
            FakeTransform item = items[frame % items.Length];
            engine.Sequence()
                .Append(engine.MoveLocal(item, new Vector3(0f, 2f, 0f), 0.25f))
                .AppendCallback(NoOp)
                .Append(engine.MoveLocal(item, Vector3.Zero, 0.25f))
                .Join(engine.RotateLocal(item, Quaternion.Identity, 0.25f))
                .OnComplete(land);
            engine.Update(1f / 60f, 1f / 60f);
        }

        for (int frame = 0; frame < 240; frame++)
        {
            Frame(frame);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 240; frame < 840; frame++)
        {
            Frame(frame);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Of 840 flights about the last 30 are still under way, so roughly 810 land and the limit
        // leaves room.
        Assert.True(landed > 700);
    }
}
