/*
 * Times one frame of the tween engine under two loads, each on its own TweenEngine. The steady
 * engine holds looping tweens and sequences that never finish, so its benchmark is only an Update.
 * The churn engine gets a new flight each frame while older ones complete, so creating and
 * retiring sequences is measured too. Setup runs FlightFrame many times first, because the
 * benchmark is meant to see a constant number of flights.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Beanstead.Benchmarks.Tweening;

/// <summary>
/// One frame of the tween engine at its start-up capacity: 200 moving tweens and 80 running sequences.
/// Expected: 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenEngineBenchmarks
{
    private const float Frame = 1f / 60f;
    private static readonly Action NoOp = static () => { };

    private TweenEngine steady = null!;
    private TweenEngine churn = null!;
    private BenchTransform[] items = null!;
    private Action land = null!;
    private int frame;
    private int landed;

    [GlobalSetup]
    public void Setup()
    {
        steady = new TweenEngine();
        var targets = new BenchTransform[200];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = new BenchTransform();
            // The duration cycles through 0.4 to 0.8 seconds by index, so the tweens do not all
            // turn round on the same frame.
            steady.MoveLocal(targets[i], new Vector3(i, 2f, -i), 0.4f + (i % 5 * 0.1f))
                .SetEase(Ease.OutBack)
                .SetLoops(-1, LoopType.Yoyo);
        }

        // The first 80 targets are driven by both a looping tween and a sequence. Each cycle lasts
        // 0.5 seconds, and the scale's 0.1 delay plus 0.15 duration ends together with the second
        // half.
        for (int i = 0; i < 80; i++)
        {
            BenchTransform t = targets[i];
            steady.Sequence()
                .Append(steady.MoveLocalY(t, 2.5f, 0.25f))
                .Join(steady.RotateEuler(t, new Vector3(180f, 0f, 0f), 0.25f))
                .AppendCallback(NoOp)
                .Append(steady.MoveLocalY(t, 0f, 0.25f).SetEase(Ease.InQuad))
                .Join(steady.RotateEuler(t, new Vector3(360f, 0f, 0f), 0.25f))
                .Join(steady.Scale(t, 0.35f, 0.15f).SetDelay(0.1f))
                .SetLoops(-1);
        }

        // Flights that start and land all the time, about 30 in the air at once.
        churn = new TweenEngine();
        // A flight takes 0.25 + 0.25 seconds, about 30 frames, so with 64 items used in turn each
        // has landed long before its next flight.
        items = new BenchTransform[64];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = new BenchTransform();
        }

        // One delegate is created here and shared by every flight; a lambda written in FlightFrame
        // would be a candidate for allocation inside the measurement.
        land = () => landed++;
        // 120 frames are about four flight times, so landings already balance launches when
        // measuring starts.
        for (int i = 0; i < 120; i++)
        {
            FlightFrame();
        }
    }

    [Benchmark(Description = "200 tweens + 80 sequences, one frame")]
    public void SteadyFrame() => steady.Update(Frame, Frame);

    [Benchmark(Description = "one flight started and ~30 in the air, one frame")]
    public void FlightFrame()
    {
        // The previous flight ended at zero, so the item rises two units from the origin again and
        // does not drift upwards over time.
        BenchTransform item = items[frame++ % items.Length];
        churn.Sequence()
            .Append(churn.MoveLocal(item, item.LocalPosition + new Vector3(0f, 2f, 0f), 0.25f))
            .AppendCallback(NoOp)
            .Append(churn.MoveLocal(item, Vector3.Zero, 0.25f))
            .Join(churn.RotateLocal(item, Quaternion.Identity, 0.25f))
            .OnComplete(land);
        churn.Update(Frame, Frame);
    }

    private sealed class BenchTransform : ITransformTarget
    {
        public bool IsAlive => true;

        public Vector3 LocalPosition { get; set; }

        public Vector3 Position { get; set; }

        public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

        public Quaternion Rotation { get; set; } = Quaternion.Identity;

        public Vector3 LocalScale { get; set; } = Vector3.One;

        /// <summary>
        /// Euler angles are not stored but converted to and from the quaternion, so reading them
        /// back can give different angles for the same rotation.
        /// </summary>
        public Vector3 EulerAngles
        {
            get => GameMath.ToEuler(Rotation);
            set => Rotation = GameMath.Euler(value);
        }

        public Vector3 LocalEulerAngles
        {
            get => GameMath.ToEuler(LocalRotation);
            set => LocalRotation = GameMath.Euler(value);
        }
    }
}
