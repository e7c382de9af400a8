using System.Numerics;
using Beanstead.Items;
using Beanstead.Narrative;
using Library.Ecs;

namespace Beanstead.Autoplay;

/// <summary>What the player is after.</summary>
public enum GoalKind
{
    None = 0,
    Tutorial,
    Serve,
    Finish,
    Buy,
    Cash,
    TakeDrinks,
    WaitForDrinks,
    Feed,
    Fetch,
    Trash,
    Upgrade,
    Idle,
}

/// <summary>A goal: a place (or a point) to stand on, and what standing there is for.</summary>
public readonly record struct Goal(GoalKind Kind, int Tier, Entity Place, Vector3 Point, float Reach, ItemType Item, int Amount)
{
    public static Goal None => default;

    public bool IsUseful => Kind is not (GoalKind.None or GoalKind.Idle);

    public override string ToString() => Item == ItemType.None ? Kind.ToString() : $"{Kind} {Item}";
}

/// <summary>
/// What the story asks for right now, read from the narrative's progress: the active tutorial's marker or target
/// point, and the object a tutorial or quest wants opened (its buy place goes first).
/// </summary>
public readonly record struct StoryHints(Entity TutorialPlace, Vector3? TutorialPoint, float TutorialReach, Entity WantedOpenable);

/// <summary>
/// Picks the player's next goal from what the café shows, in this order of tiers (a higher tier interrupts a
/// lower one on the way; a goal being carried out at its place is never interrupted):
/// <list type="number">
/// <item>a paid-for finish spot: stand on it (50);</item>
/// <item>the active tutorial's marker or target point (40);</item>
/// <item>serve: hand what the hero carries to a bar or table that waits for it, the crossest first (30);</item>
/// <item>pay the finish spot once nothing else is left to buy: no buy place, no upgrade (26);</item>
/// <item>buy the cheapest buy place the hero can pay whole, the story's wanted one first (25);</item>
/// <item>open the upgrades screen when an upgrade can be paid from cash no buy place is waiting for (24);</item>
/// <item>pick up cash that is close, or that makes a purchase affordable (22);</item>
/// <item>take drinks from a tray for the orders waiting or coming (20), feed carried ingredients to a machine (20);</item>
/// <item>fetch ingredients for machines whose drinks are wanted (18), or only to keep them stocked (8);</item>
/// <item>throw away a full stack nobody wants (16); wait at a tray a machine is filling (14);</item>
/// <item>pick up any other cash (10); carry a few drinks ahead of the next customer (6);</item>
/// <item>otherwise idle by the bar (0).</item>
/// </list>
/// Within a tier the nearer and bigger job wins. Nothing here is specific to a café: it works from the kinds of
/// markers, what their containers take and hold, and what the customers' orders still lack.
/// </summary>
public sealed class PlayerBrain
{
    private const double ThinkSeconds = 0.25;
    private const double StallSeconds = 2.5;
    private const double SettleSeconds = 0.7;
    private const double CooldownSeconds = 6;
    private const int StockAhead = 3;

    private readonly Dictionary<Entity, double> cooldowns = [];
    private readonly bool declineBreaks;
    private StoryHints story;
    private Goal goal;
    private double lastThink = double.NegativeInfinity;
    private double arrivedAt = double.NaN;
    private double lastChange;
    private int lastSignature;
    private double uselessFullSince = double.NaN;

    /// <param name="declineBreaks">Upgrades paid with a sponsor break are left alone.</param>
    public PlayerBrain(bool declineBreaks = false) => this.declineBreaks = declineBreaks;

    public Goal Goal => goal;

    /// <summary>True while the hero stands on the goal's place.</summary>
    public bool IsAtGoal => !double.IsNaN(arrivedAt);

    public void Reset()
    {
        goal = Goal.None;
        arrivedAt = double.NaN;
        lastThink = double.NegativeInfinity;
        cooldowns.Clear();
        uselessFullSince = double.NaN;
    }

    /// <summary>Called when the hero reached the goal's place.</summary>
    public void Arrived(double now)
    {
        if (double.IsNaN(arrivedAt))
        {
            arrivedAt = now;
            lastChange = now;
        }
    }

    /// <summary>Called when the hero is still on the way.</summary>
    public void OnTheWay() => arrivedAt = double.NaN;

    /// <summary>Updates the goal for this frame: drops a finished one, and now and then looks for a better one.</summary>
    public Goal Update(CafeView view, in StoryHints story, double now)
    {
        this.story = story;
        int signature = Signature(view);
        if (signature != lastSignature)
        {
            lastSignature = signature;
            lastChange = now;
        }

        if (goal.Kind != GoalKind.None && IsDone(view, story, now))
        {
            if (IsAtGoal && now - lastChange >= StallSeconds && goal.Place != Entity.Null)
            {
                cooldowns[goal.Place] = now + CooldownSeconds;
            }

            goal = Goal.None;
            arrivedAt = double.NaN;
        }

        bool busyAtPlace = IsAtGoal && goal.IsUseful;
        if (goal.Kind == GoalKind.None || (!busyAtPlace && now - lastThink >= ThinkSeconds))
        {
            lastThink = now;
            Goal best = Choose(view, story, now);
            if (goal.Kind == GoalKind.None || best.Tier > goal.Tier || (goal.Kind == GoalKind.Idle && best.Kind != GoalKind.Idle)
                || (best.Kind == goal.Kind && best.Place == goal.Place && best.Amount != goal.Amount))
            {
                if (best.Place != goal.Place || best.Kind != goal.Kind)
                {
                    arrivedAt = double.NaN;
                }

                goal = best;
            }
        }

        return goal;
    }

    private bool IsDone(CafeView view, in StoryHints story, double now)
    {
        if (goal.Place != Entity.Null && !view.IsPlaceEnabled(goal.Place) && goal.Kind != GoalKind.Cash)
        {
            return true;
        }

        // Standing on a marker that gives nothing more: move on rather than wait for ever.
        if (IsAtGoal && goal.Kind is not (GoalKind.Finish or GoalKind.WaitForDrinks or GoalKind.Idle or GoalKind.Upgrade) && now - arrivedAt >= SettleSeconds && now - lastChange >= StallSeconds)
        {
            return true;
        }

        PlaceView place = Find(view, goal.Place);
        switch (goal.Kind)
        {
            case GoalKind.Tutorial when goal.Place == Entity.Null:
                return story.TutorialPoint == null || IsAtGoal;
            case GoalKind.Tutorial:
                // The marker is used as it would be anyway (a full stack of beans, a fed machine) before moving on.
                if (!IsAtGoal)
                {
                    // A tutorial that ends as soon as the hero steps in still leaves a price to pay there.
                    bool payable = place.Kind is PlaceKind.BuyPlace or PlaceKind.Finish && place.PriceLeft > 0 && view.Cash > 0;
                    return story.TutorialPlace != goal.Place && !payable;
                }

                bool usedUp = Exhausted(view, place) || now - lastChange >= 1.0;
                if (usedUp && story.TutorialPlace == goal.Place)
                {
                    cooldowns[goal.Place] = now + 15;
                }

                return usedUp;
            case GoalKind.Serve:
                return Deliverable(view, place) == 0;
            case GoalKind.Finish:
                return place.Kind != PlaceKind.Finish;
            case GoalKind.Buy:
                return place.Kind != PlaceKind.BuyPlace || place.PriceLeft == 0 || (IsAtGoal && view.Cash == 0 && now - lastChange >= 0.8);
            case GoalKind.Cash:
                return !view.Piles.Exists(p => p.Group == goal.Place);
            case GoalKind.TakeDrinks:
                return view.FreeSlots == 0 || view.Available(goal.Place, goal.Item) == 0 || view.Carried[goal.Item] >= goal.Amount;
            case GoalKind.WaitForDrinks:
                return view.Available(goal.Place, goal.Item) > 0 || view.InMachines[goal.Item] == 0 || Outstanding(view, goal.Item) <= 0;
            case GoalKind.Feed:
                return Feedable(view, place) == 0;
            case GoalKind.Fetch:
                return view.FreeSlots == 0 || view.Carried[goal.Item] >= goal.Amount;
            case GoalKind.Trash:
                return view.Carried.Total == 0;
            case GoalKind.Upgrade:
                // The screen opened on arrival and has been dealt with by now; come back only later.
                if (IsAtGoal && now - arrivedAt >= 1.0)
                {
                    cooldowns[goal.Place] = now + 25;
                    return true;
                }

                return !HasUpgradeToBuy(view, Reserve(view));
            case GoalKind.Idle:
                return false;
            default:
                return true;
        }
    }

    /// <summary>Whether standing on the place can do nothing more for the hero right now.</summary>
    private static bool Exhausted(CafeView view, in PlaceView place) => place.Kind switch
    {
        PlaceKind.Generator => view.FreeSlots == 0,
        PlaceKind.Machine => Feedable(view, place) == 0,
        PlaceKind.Tray => view.FreeSlots == 0 || view.Available(place.Entity, place.Item) == 0,
        PlaceKind.Bar or PlaceKind.Table or PlaceKind.Sink => Deliverable(view, place) == 0,
        // A finish spot the story points at is paid like any buy place before the player moves on.
        PlaceKind.BuyPlace or PlaceKind.Finish => place.PriceLeft == 0 || view.Cash == 0,
        _ => true,
    };

    private Goal Choose(CafeView view, in StoryHints story, double now)
    {
        Goal best = Goal.None;
        float bestScore = float.NegativeInfinity;
        void Offer(Goal candidate, float score)
        {
            if (candidate.Tier > best.Tier || (candidate.Tier == best.Tier && score > bestScore))
            {
                best = candidate;
                bestScore = score;
            }
        }

        Vector3 hero = view.HeroPosition;
        int cheapestLeft = int.MaxValue;
        PlaceView cheapest = default;
        bool anyBuyPlace = false;
        foreach (PlaceView place in view.Places)
        {
            if (place.Kind == PlaceKind.BuyPlace && place.PriceLeft > 0)
            {
                anyBuyPlace = true;
                bool wanted = story.WantedOpenable != Entity.Null && view.BuyPlaceOpening(story.WantedOpenable) == place.Entity;
                int left = wanted ? 0 : place.PriceLeft;
                if (left < cheapestLeft)
                {
                    cheapestLeft = left;
                    cheapest = place;
                }
            }
        }

        int cheapestPrice = cheapest.Entity == Entity.Null ? int.MaxValue : cheapest.PriceLeft;
        bool upgradesLeft = false;
        foreach (UpgradeView upgrade in view.Upgrades)
        {
            upgradesLeft |= !upgrade.IsMaxed && (!upgrade.IsVideo || !declineBreaks);
        }

        bool readyToFinish = !anyBuyPlace && !upgradesLeft;

        // The story's pointer comes first, unless the hero already stands there.
        if (story.TutorialPlace != Entity.Null && !view.IsHeroIn(story.TutorialPlace) && !IsCooling(story.TutorialPlace, now))
        {
            PlaceView target = Find(view, story.TutorialPlace);
            if (target.Entity != Entity.Null)
            {
                Offer(new Goal(GoalKind.Tutorial, 40, target.Entity, target.Center, ArriveRadius(target), ItemType.None, 0), 0);
            }
        }
        else if (story.TutorialPoint is { } point && Flat(point - hero).Length() > story.TutorialReach)
        {
            Offer(new Goal(GoalKind.Tutorial, 40, Entity.Null, point, story.TutorialReach * 0.5f, ItemType.None, 0), 0);
        }

        int useful = 0;
        foreach (PlaceView place in view.Places)
        {
            if (IsCooling(place.Entity, now))
            {
                continue;
            }

            float distance = Flat(place.Center - hero).Length();
            switch (place.Kind)
            {
                case PlaceKind.Finish when place.IsUnlocked:
                    Offer(new Goal(GoalKind.Finish, 50, place.Entity, place.Center, ArriveRadius(place), ItemType.None, 0), 0);
                    break;
                case PlaceKind.Finish when place.PriceLeft > 0 && readyToFinish && view.Cash >= place.PriceLeft:
                    Offer(new Goal(GoalKind.Buy, 26, place.Entity, place.Center, ArriveRadius(place), ItemType.DollarCurrency, place.PriceLeft), -distance);
                    break;
                case PlaceKind.Bar or PlaceKind.Table:
                    int deliverable = Deliverable(view, place);
                    if (deliverable > 0)
                    {
                        useful++;
                        Offer(new Goal(GoalKind.Serve, 30, place.Entity, place.Center, ArriveRadius(place), ItemType.None, deliverable), (deliverable * 10) + (view.WorstMoodAt(place) * 8) - distance);
                    }

                    break;
                case PlaceKind.Machine:
                    int feedable = Feedable(view, place);
                    if (feedable > 0)
                    {
                        useful++;
                        Offer(new Goal(GoalKind.Feed, 20, place.Entity, place.Center, ArriveRadius(place), ItemType.None, feedable), (feedable * 6) - distance);
                    }

                    break;
                case PlaceKind.Tray:
                    OfferTray(view, place, distance, Offer);
                    break;
                case PlaceKind.Upgrade when HasUpgradeToBuy(view, Reserve(view)):
                    Offer(new Goal(GoalKind.Upgrade, 24, place.Entity, place.Center, ArriveRadius(place), ItemType.None, 0), -distance);
                    break;
            }
        }

        if (cheapest.Entity != Entity.Null && view.Cash >= cheapestPrice)
        {
            Offer(new Goal(GoalKind.Buy, 25, cheapest.Entity, cheapest.Center, ArriveRadius(cheapest), ItemType.DollarCurrency, cheapestPrice), 0);
        }

        foreach (PileView pile in view.Piles)
        {
            if (!pile.CanTake)
            {
                continue;
            }

            float distance = Flat(pile.Center - hero).Length();
            bool makesAffordable = view.Cash < cheapestPrice && view.Cash + view.LooseDollars >= cheapestPrice;
            int tier = distance < 2.5f || makesAffordable ? 22 : 10;
            Offer(new Goal(GoalKind.Cash, tier, pile.Group, pile.Center, 0.5f, ItemType.DollarCurrency, pile.Dollars), pile.Dollars - (distance * 2f));
        }

        OfferFetch(view, now, Offer);

        // A full stack that no marker takes and no order wants is only in the way.
        if (view.FreeSlots == 0 && useful == 0 && !CarriesWanted(view))
        {
            uselessFullSince = double.IsNaN(uselessFullSince) ? now : uselessFullSince;
            if (now - uselessFullSince > 4 && FindKind(view, PlaceKind.Trash, hero) is { Entity.IsNull: false } trash)
            {
                Offer(new Goal(GoalKind.Trash, 16, trash.Entity, trash.Center, ArriveRadius(trash), ItemType.None, 0), 0);
            }
        }
        else
        {
            uselessFullSince = double.NaN;
        }

        if (best.Kind == GoalKind.None)
        {
            // Nothing to do: wait where the next customer will want the hero.
            PlaceView spot = FindKind(view, PlaceKind.Bar, hero);
            if (spot.Entity.IsNull)
            {
                spot = FindKind(view, PlaceKind.Tray, hero);
            }

            Vector3 at = spot.Entity.IsNull ? hero : spot.Center;
            best = new Goal(GoalKind.Idle, 0, spot.Entity, at, spot.Entity.IsNull ? 10f : ArriveRadius(spot), ItemType.None, 0);
        }

        return best;
    }

    private static void OfferTray(CafeView view, in PlaceView tray, float distance, Action<Goal, float> offer)
    {
        if (tray.Item == ItemType.None)
        {
            return;
        }

        ItemType drink = tray.Item;
        int available = view.Available(tray.Entity, drink);
        int outstanding = Outstanding(view, drink);
        if (available > 0 && view.FreeSlots > 0)
        {
            if (outstanding > 0)
            {
                int take = Math.Min(Math.Min(available, outstanding), view.FreeSlots);
                offer(new Goal(GoalKind.TakeDrinks, 20, tray.Entity, tray.Center, ArriveRadius(tray), drink, view.Carried[drink] + take), (take * 8) - distance);
            }
            else if (view.Carried[drink] < StockAhead)
            {
                int take = Math.Min(Math.Min(available, StockAhead - view.Carried[drink]), view.FreeSlots);
                offer(new Goal(GoalKind.TakeDrinks, 6, tray.Entity, tray.Center, ArriveRadius(tray), drink, view.Carried[drink] + take), (take * 2) - distance);
            }
        }
        else if (available == 0 && view.FreeSlots > 0 && view.WantedNow[drink] > view.Carried[drink] && view.InMachines[drink] > 0)
        {
            offer(new Goal(GoalKind.WaitForDrinks, 14, tray.Entity, tray.Center, ArriveRadius(tray), drink, 0), -distance);
        }
    }

    private void OfferFetch(CafeView view, double now, Action<Goal, float> offer)
    {
        if (view.FreeSlots == 0)
        {
            return;
        }

        Vector3 hero = view.HeroPosition;
        foreach (PlaceView generator in view.Places)
        {
            if (generator.Kind != PlaceKind.Generator || IsCooling(generator.Entity, now))
            {
                continue;
            }

            ItemType ingredient = generator.Item;
            int room = 0;
            int uncovered = 0;
            bool starving = false;
            foreach (PlaceView machine in view.Places)
            {
                if (machine.Kind != PlaceKind.Machine)
                {
                    continue;
                }

                int machineRoom = view.RoomAt(machine, ingredient);
                if (machineRoom <= 0)
                {
                    continue;
                }

                ItemType product = view.MachineProduct(machine.Entity, out bool trayHasRoom);
                int short_ = Outstanding(view, product) - view.OnTrays[product] - view.InMachines[product];
                if (short_ > 0)
                {
                    uncovered = Math.Max(uncovered, short_);

                    // Orders for a drink nothing is making yet go before drinks that are only running low.
                    starving |= view.OnTrays[product] == 0 && view.InMachines[product] == 0;
                }
                else if (!trayHasRoom)
                {
                    continue;
                }

                room += machineRoom;
            }

            int amount = Math.Min(view.FreeSlots, room - view.Carried[ingredient]);
            if (amount <= 0 || (uncovered == 0 && amount < 2))
            {
                continue;
            }

            float distance = Flat(generator.Center - hero).Length();
            int tier = starving ? 20 : uncovered > 0 ? 18 : 8;
            offer(new Goal(GoalKind.Fetch, tier, generator.Entity, generator.Center, ArriveRadius(generator), ingredient, view.Carried[ingredient] + amount), (amount * 6) + (Math.Min(uncovered, 9) * 4) - distance);
        }
    }

    /// <summary>
    /// Cash kept back for the next buy place (the one the story wants, else the cheapest still to be bought), so
    /// upgrades never delay one.
    /// </summary>
    public int Reserve(CafeView view)
    {
        int reserve = 0;
        Entity wanted = story.WantedOpenable == Entity.Null ? Entity.Null : view.BuyPlaceOpening(story.WantedOpenable);
        foreach (PlaceView place in view.Places)
        {
            if (place.Kind == PlaceKind.BuyPlace && place.PriceLeft > 0)
            {
                if (place.Entity == wanted)
                {
                    return place.PriceLeft;
                }

                reserve = reserve == 0 ? place.PriceLeft : Math.Min(reserve, place.PriceLeft);
            }
        }

        return reserve;
    }

    /// <summary>Whether an upgrade is worth buying now: paid from spare cash, or by a sponsor break when those are taken.</summary>
    public bool IsWorthBuying(CafeView view, in UpgradeView upgrade, int reserve)
        => !upgrade.IsMaxed && (upgrade.IsVideo ? !declineBreaks && reserve == 0 : upgrade.Cost <= view.Cash - reserve);

    private bool HasUpgradeToBuy(CafeView view, int reserve)
    {
        foreach (UpgradeView upgrade in view.Upgrades)
        {
            if (IsWorthBuying(view, upgrade, reserve))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Orders waiting or on their way that the hero's hands and the trays do not cover yet.</summary>
    private static int Outstanding(CafeView view, ItemType drink) => view.WantedNow[drink] + view.WantedSoon[drink] - view.Carried[drink];

    private static bool CarriesWanted(CafeView view)
    {
        foreach ((ItemType kind, int count) in view.Carried.Entries)
        {
            if (count > 0 && view.WantedNow[kind] + view.WantedSoon[kind] > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How many of the carried items the place would take now (a bar's or table's orders, a machine's hopper).</summary>
    private static int Deliverable(CafeView view, in PlaceView place)
    {
        if (place.Entity == Entity.Null)
        {
            return 0;
        }

        int total = 0;
        foreach ((ItemType kind, int count) in view.Carried.Entries)
        {
            if (count > 0)
            {
                total += Math.Min(count, view.RoomAt(place, kind));
            }
        }

        return total;
    }

    private static int Feedable(CafeView view, in PlaceView machine) => Deliverable(view, machine);

    // What changes whenever a transfer happens; the same in every run, unlike a hash code.
    private static int Signature(CafeView view)
    {
        int signature = (view.Cash * 1009) + view.FreeSlots;
        foreach ((ItemType kind, int count) in view.Carried.Entries)
        {
            signature = unchecked((signature * 31) + ((int)kind * 131) + count);
        }

        return signature;
    }

    private bool IsCooling(Entity place, double now) => cooldowns.TryGetValue(place, out double until) && now < until;

    private static PlaceView Find(CafeView view, Entity entity)
    {
        foreach (PlaceView place in view.Places)
        {
            if (place.Entity == entity)
            {
                return place;
            }
        }

        return default;
    }

    private static PlaceView FindKind(CafeView view, PlaceKind kind, Vector3 near)
    {
        PlaceView best = default;
        float bestDistance = float.MaxValue;
        foreach (PlaceView place in view.Places)
        {
            float distance = Flat(place.Center - near).Length();
            if (place.Kind == kind && distance < bestDistance)
            {
                best = place;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>How close to a marker's middle the hero stops: well inside its area.</summary>
    public static float ArriveRadius(in PlaceView place) => Math.Clamp(place.Reach * 0.4f, 0.12f, 0.3f);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
