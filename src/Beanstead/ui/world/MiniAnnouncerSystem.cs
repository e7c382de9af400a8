/*
 * Spawns a floating text for each request entity and hands finished ones back. Run first sends the
 * requests through Create, which produces the object, starts its tween sequence and stores that in
 * the pooled component. It then passes all announcers to AnnouncerShow, which reaches the sequence
 * through ShowOf. Destroy passes the same announcers to AnnouncerShow.KillAll.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Engine;
using Engine.Tweening;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Pops up a short text for every request, a little off the target at random, holds it and shrinks it away;
/// an announcer whose show is over goes back to its pool.
/// </summary>
public sealed class MiniAnnouncerSystem : IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<MiniAnnouncer>> announcersFilter = null!;
    private readonly EcsFilter<Inc<MiniAnnouncerCreateRequest>> requestsFilter = null!;
    private readonly EcsPool<MiniAnnouncer> announcerPool = null!;
    private readonly EcsPool<MiniAnnouncerCreateRequest> requestPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    public GameRandom Random { get; set; } = new();

    public void Run()
    {
        foreach (Entity entity in requestsFilter)
        {
            Create(requestPool.Get(entity));
        }

        AnnouncerShow.ReturnFinished(announcersFilter.Filter, announcerPool, destroyRequestPool, ShowOf);
    }

    public void Destroy() => AnnouncerShow.KillAll(announcersFilter.Filter, announcerPool, ShowOf);

    /// <summary>
    /// Returns a reference to the field, not a copy, so the helper works on the sequence inside the
    /// component itself.
    /// </summary>
    private static ref Sequence ShowOf(ref MiniAnnouncer announcer) => ref announcer.Sequence;

    private void Create(MiniAnnouncerCreateRequest request)
    {
        MiniAnnouncerData data = staticData.UiData.MiniAnnouncer;
        Vector3 position = AnnouncerShow.Spread(Random, request.TargetPosition + data.Offset, data.RandomCircleMultiply);
        EcsEntityGameObject announcerObject = entityGameObjectFactory.Produce(UiPrefabIds.MiniAnnouncer, position, data.Rotation, Vector3.Zero);
        // Held by reference so that the Sequence assigned below lands in the pool's component, not
        // in a local copy.
        ref MiniAnnouncer announcer = ref announcerPool.Get(announcerObject.Entity);
        announcer.Text.Text = request.Value ?? string.Empty;

        TweenEngine tweens = runtime.Tweens;
        // A custom time counts only above 0.01: 2 holds the text for 2 seconds, while 0, 0.005 or
        // a negative value falls back to DelayBeforeHide.
        float hold = request.CustomTime > 0.01f ? request.CustomTime : data.DelayBeforeHide;
        announcer.Sequence = tweens.Sequence()
            .Append(tweens.Scale(announcer.Transform, 1f, data.ShowDuration))
            .HoldAndShrink(tweens, announcer.Transform, hold, data.HideDuration);
    }
}
