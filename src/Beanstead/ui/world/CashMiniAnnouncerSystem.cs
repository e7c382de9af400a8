using System.Globalization;
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Shows the cash a customer paid: it grows and fades in, the tip counts on in the colour of the customer's
/// mood, then it shrinks away and goes back to its pool.
/// </summary>
public sealed class CashMiniAnnouncerSystem : IEcsRunSystem, IEcsDestroySystem
{
    public static readonly Color HappyColor = new(0f, 1f, 0f, 1f);
    public static readonly Color NeutralColor = new(1f, 0.9216f, 0.0157f, 1f);
    public static readonly Color UnhappyColor = new(1f, 0f, 0f, 1f);

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<CashMiniAnnouncer>> announcersFilter = null!;
    private readonly EcsFilter<Inc<CashMiniAnnouncerCreateRequest>> requestsFilter = null!;
    private readonly EcsPool<CashMiniAnnouncer> announcerPool = null!;
    private readonly EcsPool<CashMiniAnnouncerCreateRequest> requestPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    public GameRandom Random { get; set; } = new();

    public void Run()
    {
        foreach (Entity entity in requestsFilter)
        {
            Create(requestPool.Get(entity));
        }

        foreach (Entity entity in announcersFilter)
        {
            ref CashMiniAnnouncer announcer = ref announcerPool.Get(entity);
            if (AnnouncerShow.IsOver(ref announcer.Sequence))
            {
                destroyRequestPool.Get(entity);
            }
        }
    }

    public void Destroy()
    {
        foreach (Entity entity in announcersFilter)
        {
            ref CashMiniAnnouncer announcer = ref announcerPool.Get(entity);
            announcer.Sequence.Kill();
            announcer.Sequence = Sequence.None;
        }
    }

    private static readonly Action<object, int> ShowSum = static (label, value) => ShowSumOn((Label)label, value);

    private static void ShowSumOn(Label label, int value)
    {
        Span<char> text = stackalloc char[12];
        text[0] = '+';
        value.TryFormat(text[1..], out int written, default, CultureInfo.InvariantCulture);
        label.SetText(text[..(written + 1)]);
    }

    private void Create(CashMiniAnnouncerCreateRequest request)
    {
        CashMiniAnnouncerData data = staticData.UiData.CashMiniAnnouncerData;
        Vector3 position = AnnouncerShow.Spread(Random, request.TargetPosition + data.Offset, data.RandomCircleMultiply);
        EcsEntityGameObject announcerObject = entityGameObjectFactory.Produce(UiPrefabIds.CashMiniAnnouncer, position, data.Rotation);
        ref CashMiniAnnouncer announcer = ref announcerPool.Get(announcerObject.Entity);
        Label text = announcer.Text;
        switch (request.Mood)
        {
            case OrderMood.Happy:
                text.Color = HappyColor;
                break;
            case OrderMood.Neutral:
                text.Color = NeutralColor;
                break;
            case OrderMood.Unhappy:
            case OrderMood.Angry:
                text.Color = UnhappyColor;
                break;
            default:
                // Any other mood keeps the template's colour.
                break;
        }

        text.Alpha = 0.5f;
        announcer.Transform.LocalScale = new Vector3(0.5f);
        ShowSumOn(text, request.StartValue);

        TweenEngine tweens = runtime.Tweens;
        Sequence sequence = tweens.Sequence()
            .Append(tweens.Scale(announcer.Transform, 1f, data.ShowDuration))
            .Join(tweens.Fade(text, 1f, data.ShowDuration));
        if (request.TipsValue != 0)
        {
            sequence.Append(tweens.Count(request.StartValue, request.StartValue + request.TipsValue, data.CurrencyDuration, text, ShowSum));
        }

        announcer.Sequence = sequence
            .AppendInterval(data.DelayBeforeHide)
            .Append(tweens.Scale(announcer.Transform, 0f, data.HideDuration))
            .SetAutoKill(false);
    }
}
