/*
 * Answers whatever stands between the player and the café by tapping widgets through the pointer.
 * Play asks the handlers in a fixed order: pause first, then screens, and the dialogue bubble only
 * when no screen or input blocker is present. Each handler decides what to tap and leaves the tap
 * itself to TapWidget, which keeps a shared gap between taps through lastTap. The screen and
 * dialogue timers live on between frames, so a handler may be called many times before it acts.
 */
using System.Numerics;
using Beanstead.Persistence;
using Beanstead.Ui;
using Engine.Input;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Autoplay;

// Answering what covers the café: the pause overlay, screens, the upgrades screen and the dialogue bubble.
public sealed partial class AutoplaySession
{
    /// <summary>
    /// Returns true for as long as the overlay is open, even when its button can't be pressed yet,
    /// so the caller does nothing else in that frame.
    /// </summary>
    private bool HandlePause(InputState input, UiModule ui, double now)
    {
        if (!pauseOverlaySearched || pauseOverlay is { IsAlive: false })
        {
            pauseOverlay = runtime!.Scenes.FindObjectOfType<PauseOverlay>(includeInactive: true);
            pauseOverlaySearched = true;
        }

        if (pauseOverlay is not { IsOpen: true } overlay)
        {
            return false;
        }

        ReleaseIfDragging(input);
        if (overlay.ResumeButton is { IsInteractable: true } resume)
        {
            TapWidget(input, ui, resume, now);
        }

        return true;
    }

    private void HandleScreen(InputState input, UiModule ui, UiService screens, SaveData save, double now)
    {
        UiScreen? screen = screens.CurrentScreen;
        UiScreenType type = screen?.ScreenType ?? UiScreenType.None;
        // A change of screen type restarts the settle time and forgets the upgrade tabs visited
        // before.
        if (type != lastScreen)
        {
            lastScreen = type;
            screenSince = now;
            upgradeTabsSeen.Clear();
        }

        // A tap waits until the same screen type has been current for 0.6 s and the interface
        // takes input.
        if (screen == null || screens.IsShowing(type) || !ui.IsInputEnabled || now - screenSince < ScreenSettleSeconds)
        {
            return;
        }

        switch (screen)
        {
            // The guarded case comes first: until the day's screen is opened the choice is between
            // taking and declining the gift, and afterwards only Continue is left.
            case DayCompletedScreen day when !day.IsOpened:
                bool isFree = save.NarrativeProgress.ActiveGift?.IsFree ?? true;
                if (isFree || !options.DeclineBreaks)
                {
                    if (day.GetRewardButton is { IsInteractable: true } take)
                    {
                        TapWidget(input, ui, take, now);
                    }
                }
                else if (day.NoTnxButton is { IsInteractable: true } decline)
                {
                    TapWidget(input, ui, decline, now);
                }

                break;
            case DayCompletedScreen day:
                if (day.ContinueButton is { IsInteractable: true } next)
                {
                    TapWidget(input, ui, next, now);
                }

                break;
            case AllUpgradesScreen upgrades:
                HandleUpgrades(input, ui, upgrades, now);
                break;
            default:
                if (screen.CloseButton is { IsInteractable: true } close)
                {
                    TapWidget(input, ui, close, now);
                }

                break;
        }
    }

    // Buys what is worth it on each tab in turn, then closes the screen.
    private void HandleUpgrades(InputState input, UiModule ui, AllUpgradesScreen screen, double now)
    {
        if (view == null || now - lastTap < TapGapSeconds)
        {
            return;
        }

        upgradeTabsSeen.Add(screen.SelectedTab);
        int reserve = brain.Reserve(view);
        foreach (UpgradeCell cell in screen.UpgradeCells)
        {
            if (!cell.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            UpgradeView upgrade = view.Upgrades.Find(u => u.Entity == cell.UpgradeObjectEntity);
            if (upgrade.Entity == Entity.Null || !brain.IsWorthBuying(view, upgrade, reserve))
            {
                continue;
            }

            Engine.UI.Button? button = upgrade.IsVideo ? cell.AdsButton : cell.BuyButton;
            // One accepted tap ends the turn; a refused tap lets the loop try the next cell. The
            // next turn judges purchases on a refreshed view.
            if (button is { IsInteractable: true } && TapWidget(input, ui, button, now))
            {
                return;
            }
        }

        foreach (UpgradeTab tab in screen.UpgradeTabs)
        {
            if (!upgradeTabsSeen.Contains(tab.TabTypeValue) && tab.TabButton is { IsInteractable: true } other)
            {
                if (TapWidget(input, ui, other, now))
                {
                    upgradeTabsSeen.Add(tab.TabTypeValue);
                }

                // Returns even when the tap was refused, so the screen isn't closed while a tab
                // that can be pressed is still unvisited.
                return;
            }
        }

        if (screen.CloseButton is { IsInteractable: true } close && TapWidget(input, ui, close, now))
        {
            upgradeTabsSeen.Clear();
        }
    }

    // Lets a typed line be read, then taps the bubble to move on.
    private bool HandleDialogue(InputState input, UiModule ui, double now)
    {
        HudService? hud = Service<HudService>.Get(canBeNull: true);
        if (hud == null)
        {
            return false;
        }

        foreach (HudElementData data in hud.HudElements)
        {
            if (data.Element is not DialogBubbleHudElement bubble || hud.HasElementHidden(data.ElementType) || !bubble.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (bubble.State != DialogBubbleHudElementState.WaitingForContinue)
            {
                // The reading time starts only when the bubble waits for the player, so time spent
                // typing the text doesn't count.
                dialogueReadySince = double.NaN;
                ReleaseIfDragging(input);
                return bubble.State is DialogBubbleHudElementState.ShowingText or DialogBubbleHudElementState.WaitingForStart;
            }

            ReleaseIfDragging(input);
            if (double.IsNaN(dialogueReadySince))
            {
                dialogueReadySince = now;
            }

            int length = bubble.DialogueLabel?.Text.Length ?? 0;
            // At 0.02 s a character, 60 characters take 1.2 s, while 10 are raised to 0.5 s and
            // 200 are cut to 2 s.
            double read = Math.Clamp(length * ReadSecondsPerCharacter, MinReadSeconds, MaxReadSeconds);
            if (now - dialogueReadySince >= read && TapWidget(input, ui, bubble, now))
            {
                dialogueReadySince = double.NaN;
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// Returns true only when the pointer accepted the tap. After a false result lastTap is
    /// unchanged, so callers can simply try again on a later frame.
    /// </summary>
    private bool TapWidget(InputState input, UiModule ui, Engine.Scenes.Component widget, double now)
    {
        if (now - lastTap < TapGapSeconds || !ui.IsInputEnabled || !pointer.IsUp || !ScreenTargets.TryClickPoint(ui, widget, out Vector2 point))
        {
            return false;
        }

        if (pointer.Tap(input, point, now))
        {
            lastTap = now;
            return true;
        }

        return false;
    }

    /// <summary>
    /// A tap under way is left alone; only a drag is let go.
    /// </summary>
    private void ReleaseIfDragging(InputState input)
    {
        if (pointer.IsDragging)
        {
            pointer.Release(input);
        }
    }
}
