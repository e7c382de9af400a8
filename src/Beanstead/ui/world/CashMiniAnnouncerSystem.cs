using System.Globalization;
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Shows the cash a customer paid, the dollar beside the sum on a pill like the HUD's counters: it grows and fades
/// in, the tip counts on, the sum in the dark shade of the customer's mood and the pill's rim in its bright one (the
/// order bubbles' mood colours), then it shrinks away and goes back to its pool.
/// </summary>
public sealed class CashMiniAnnouncerSystem : IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<CashMiniAnnouncer>> announcersFilter = null!;
    private readonly EcsFilter<Inc<CashMiniAnnouncerCreateRequest>> requestsFilter = null!;
    private readonly EcsPool<CashMiniAnnouncer> announcerPool = null!;
    private readonly EcsPool<CashMiniAnnouncerCreateRequest> requestPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    // The dollar's icon before every sum, made once.
    private string? sumPrefix;
    private Action<object, int>? showSum;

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

    private static ref Sequence ShowOf(ref CashMiniAnnouncer announcer) => ref announcer.Sequence;

    private string SumPrefix => sumPrefix ??= string.Format(CultureInfo.InvariantCulture, "<sprite index=[{0}]> +", DollarSprite());

    private string Sum(int value)
    {
        return SumPrefix + value.ToString(CultureInfo.InvariantCulture);
    }

    // The count's step writes the sum in place: a tween step that made a string would allocate every frame.
    private void ShowSumOn(object label, int value)
    {
        string prefix = SumPrefix;
        Span<char> text = stackalloc char[prefix.Length + 12];
        prefix.CopyTo(text);
        value.TryFormat(text[prefix.Length..], out int written, default, CultureInfo.InvariantCulture);
        ((Label)label).SetText(text[..(prefix.Length + written)]);
    }

    private int DollarSprite() => (staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data."))[ItemType.DollarCurrency].SpriteIndex;

    private OrderMoodColorData? MoodColors(OrderMood mood)
    {
        if (mood == OrderMood.None || staticData.UiData.Orders.OrderMoodColorsList.Count == 0)
        {
            return null;
        }

        return staticData.UiData.Orders.OrderMoodColors.TryGetValue(mood, out OrderMoodColorData? colors) ? colors : null;
    }

    private void Create(CashMiniAnnouncerCreateRequest request)
    {
        CashMiniAnnouncerData data = staticData.UiData.CashMiniAnnouncerData;
        Vector3 position = AnnouncerShow.Spread(Random, request.TargetPosition + data.Offset, data.RandomCircleMultiply);
        EcsEntityGameObject announcerObject = entityGameObjectFactory.Produce(UiPrefabIds.CashMiniAnnouncer, position, data.Rotation);
        ref CashMiniAnnouncer announcer = ref announcerPool.Get(announcerObject.Entity);
        Label text = announcer.Text;

        // A mood without colours (or none at all) keeps the template's.
        if (MoodColors(request.Mood) is { } colors)
        {
            text.Color = colors.BackgroundColor;
            if (announcer.Back is { } back)
            {
                back.OutlineColor = colors.Color;
            }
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
            sequence.Append(tweens.Count(request.StartValue, request.StartValue + request.TipsValue, data.CurrencyDuration, text, showSum ??= ShowSumOn));
        }

        announcer.Sequence = sequence.HoldAndShrink(tweens, announcer.Transform, data.DelayBeforeHide, data.HideDuration);
    }
}
