/*
 * Refills the counter slots every frame from the wallet of the first entity the hero filter
 * yields. Refresh offers item types one by one to TryShow, which fills the current slot or refuses
 * the type, and then switches off the slots left over. Each counter keeps the type and count it
 * last showed, and TryShow compares against them to decide on new text, a bounce and a delayed
 * splash. Init has to run with a world first, since the filter comes from it; until then Refresh
 * does nothing.
 */
using System.Globalization;
using System.Numerics;
using Beanstead.Data;
using Beanstead.Items;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// The counters of what the hero carries: the always-shown kinds first, then the others in the order they
/// first entered the hero's counts, as many as there are slots. Rising cash splashes when no screen is open.
/// </summary>
public sealed class ItemsHudElement : HudElement
{
    private readonly Dictionary<ItemHudCounter, Action> splashes = [];

    public const float BounceUpScale = 1.3f;
    public const float BounceUpSeconds = 0.085f;
    public const float BounceDownSeconds = 0.075f;
    public const float SplashDelaySeconds = 0.15f;

    [Serialized]
    private List<ItemHudCounter> itemHudCounters = [];

    [Serialized]
    private SceneTemplate? moneySplashEffect = null;

    private EcsFilter? heroFilter;
    private UiService? uiService;

    public IReadOnlyList<ItemHudCounter> ItemHudCounters => itemHudCounters;

    /// <summary>Made when a splash is due; by default an instance of the splash template under the icon.</summary>
    public Action<ItemHudCounter>? SplashCreated { get; set; }

    public void Configure(IEnumerable<ItemHudCounter> counters, SceneTemplate? splash)
    {
        itemHudCounters = [.. counters];
        moneySplashEffect = splash;
    }

    public override void Init(Frame.StaticData? staticData, Frame.RuntimeData? runtimeData, Frame.GameplaySceneData? sceneData, Persistence.SaveData? saveData, EcsWorld? world, HudService hudService)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world, hudService);
        heroFilter = world?.Filter<Inc<Hero.Hero, ItemsContainer>>().Filter;
        uiService = Library.Service<UiService>.Get(canBeNull: true);
    }

    /// <summary>Sets the screens' owner asked before a splash (the registered one by default).</summary>
    public void UseUiService(UiService? service) => uiService = service;

    public void Refresh()
    {
        if (!IsInited || heroFilter == null || World == null || StaticData?.ItemsData is not { } itemsData)
        {
            return;
        }

        Entity hero = default;
        bool found = false;
        foreach (Entity entity in heroFilter)
        {
            hero = entity;
            found = true;
            break;
        }

        // With no hero entity the counters keep what they last showed; they are not emptied.
        if (!found)
        {
            return;
        }

        ItemsWallet wallet = World.GetPool<ItemsContainer>().Get(hero).CurrentItemsWallet;
        int slot = 0;
        ItemTypesView alwaysShown = itemsData.AlwaysShownInHudTypes;
        // A type that TryShow refuses uses up no slot: if the second of three is refused, the
        // third lands in slot 1. Once the slots run out, the remaining types are left out.
        for (int i = 0; i < alwaysShown.Count && slot < itemHudCounters.Count; i++)
        {
            if (TryShow(itemsData, wallet, alwaysShown[i], slot))
            {
                slot++;
            }
        }

        if (wallet != null)
        {
            ItemTypesView owned = wallet.GetItemsTypes();
            for (int i = 0; i < owned.Count && slot < itemHudCounters.Count; i++)
            {
                // Types from the always-shown list had their turn in the first loop, so they are
                // skipped here; otherwise one could fill two slots.
                if (!alwaysShown.Contains(owned[i]) && TryShow(itemsData, wallet, owned[i], slot))
                {
                    slot++;
                }
            }
        }

        for (int i = slot; i < itemHudCounters.Count; i++)
        {
            itemHudCounters[i].SceneObject.SetActive(false);
            // None marks the slot as empty, so the next type to land in it gets both texts written
            // afresh and appears without a bounce.
            itemHudCounters[i].CurrentItemType = ItemType.None;
        }
    }

    protected override void Update() => Refresh();

    private bool TryShow(ItemsData itemsData, ItemsWallet? wallet, ItemType type, int slot)
    {
        // A missing wallet reads as a count of zero, so types flagged as always shown still
        // appear.
        int count = wallet?[type] ?? 0;
        ItemData data = itemsData[type];
        if (count == 0 && !data.AlwaysShownInHud)
        {
            return false;
        }

        ItemHudCounter counter = itemHudCounters[slot];
        // Read before the type is overwritten below, because the text, bounce and splash decisions
        // need the old value.
        ItemType previousType = counter.CurrentItemType;
        counter.SceneObject.SetActive(true);

        // Texts are written only when they change, so a steady frame makes no strings.
        bool kindChanged = previousType != type;
        if (kindChanged && counter.IconTextMesh != null)
        {
            counter.IconTextMesh.Text = string.Format(CultureInfo.InvariantCulture, "<sprite index=[{0}]>", data.SpriteIndex);
        }

        if ((kindChanged || count != counter.PreviousCount) && counter.TextMesh != null)
        {
            // Twelve characters hold any int: the longest, -2147483648, takes eleven.
            Span<char> digits = stackalloc char[12];
            count.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
            counter.TextMesh.SetText(digits[..written]);
        }

        counter.CurrentItemType = type;
        // A slot that was empty until now only appears; it bounces from its next change of count
        // on.
        if (previousType != ItemType.None && count != counter.PreviousCount)
        {
            Bounce(counter);
            // Only a rise splashes: going from 10 to 15 does, going from 15 to 10 just bounces.
            // Without a UI service, no screen counts as open.
            if (count > counter.PreviousCount && counter.CurrentItemType == ItemType.DollarCurrency
                && (uiService == null || uiService.CurrentScreenType == UiScreenType.None))
            {
                ScheduleSplash(counter);
            }
        }

        // Stored last, since the comparisons above still need the count from the previous refresh.
        counter.PreviousCount = count;
        return true;
    }

    private void Bounce(ItemHudCounter counter)
    {
        // A quick second change can arrive in the middle of a bounce. The running one is completed
        // first, so two sequences never scale the same label at once.
        if (counter.TextBounceSequence.IsActive)
        {
            counter.TextBounceSequence.Kill(complete: true);
        }

        if (counter.TextMesh == null)
        {
            return;
        }

        Engine.Scenes.Transform text = counter.TextMesh.Transform;
        counter.TextBounceSequence = Runtime.Tweens.Sequence()
            .Append(Runtime.Tweens.Scale(text, BounceUpScale, BounceUpSeconds).SetEase(Ease.OutElastic))
            .Append(Runtime.Tweens.Scale(text, 1f, BounceDownSeconds).SetEase(Ease.OutExpo));
    }

    // One callback per counter, made at its first splash and kept: a splash at every pick-up makes none.
    private void ScheduleSplash(ItemHudCounter counter)
    {
        if (!splashes.TryGetValue(counter, out Action? splash))
        {
            splash = SplashOf(counter);
            splashes.Add(counter, splash);
        }

        // Unscaled time lets the splash come even while the game's time scale is zero.
        Runtime.Tweens.DelayedCall(SplashDelaySeconds, splash, ignoreTimeScale: true);
    }

    // Apart: a lambda's captured counter would be boxed on entry to any method that holds it.
    private Action SplashOf(ItemHudCounter counter) => () => Splash(counter);

    private void Splash(ItemHudCounter counter)
    {
        if (SplashCreated != null)
        {
            SplashCreated(counter);
            return;
        }

        // The splash runs after a delay, in which the icon may have been destroyed, so it is
        // checked again here.
        if (moneySplashEffect != null && counter.IconTextMesh is { IsAlive: true } icon)
        {
            Runtime.Instantiate(moneySplashEffect, icon.Transform, icon.Transform.Position, Quaternion.Identity);
        }
    }
}
